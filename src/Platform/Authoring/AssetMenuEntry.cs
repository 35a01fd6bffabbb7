namespace Velmora.Platform.Authoring;

/// <summary>One entry of the create-asset menu.</summary>
public sealed record AssetMenuEntry(Type Type, string MenuName, string FileName, int Order);
