namespace Velmora.Platform.Animation;

/// <summary>One layer: its states, the one it starts in, its transitions and its weight over the layers below.</summary>
[ContentRecord("an animation layer")]
public sealed class AnimatorLayerData
{
    [Authored("name", Required = true)]
    public string Name = "";

    /// <summary>How much this layer's pose covers the layers below, 0 to 1; the first layer is the base and always counts whole.</summary>
    [Authored("weight")]
    [InRange("a layer weight", Min = 0, Max = 1)]
    public float Weight = 1f;

    [Authored("defaultState", Required = true)]
    public string DefaultState = "";

    [Authored("states", Required = true)]
    public List<AnimatorStateData> States = new();

    [Authored("transitions")]
    public List<AnimatorTransitionData> Transitions = new();
}
