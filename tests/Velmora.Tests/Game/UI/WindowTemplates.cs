using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.UI;

/// <summary>Counts how often its object was destroyed.</summary>
internal sealed class DestroyCounter : Component
{
    public int Destroyed;

    protected override void OnDestroy() => Destroyed++;
}

internal static class WindowTemplates
{
    /// <summary>A message window: a rectangle with the window component, a destroy counter and a label.</summary>
    public static Template Message() => Template.FromFactory("WindowMessage", () =>
    {
        var root = GameObject.CreateUI("WindowMessage");
        var label = GameObject.CreateUI("Text");
        label.Transform.SetParent(root.Transform, false);
        Text text = label.AddComponent<Text>();
        root.AddComponent<WindowMessage>()
            .Set("_transformCached", root.Transform)
            .Set("_mainText", text);
        root.AddComponent<DestroyCounter>();
        return root;
    });
}
