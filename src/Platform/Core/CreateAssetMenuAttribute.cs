namespace Velmora.Platform;

/// <summary>Offers an asset type in the authoring tool's create-asset menu.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CreateAssetMenuAttribute : Attribute
{
    public string FileName { get; set; } = "";

    public string MenuName { get; set; } = "";

    public int Order { get; set; }
}
