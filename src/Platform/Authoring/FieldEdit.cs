namespace Velmora.Platform.Authoring;

/// <summary>One authored field of one live component that was changed in the tool.</summary>
public readonly record struct FieldEdit(Component Component, string Field);
