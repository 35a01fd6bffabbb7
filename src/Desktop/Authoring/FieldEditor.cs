namespace Velmora.Desktop.Authoring;

/// <summary>How a field is edited in the inspector.</summary>
internal enum FieldEditor
{
    ReadOnly,
    Toggle,
    Choice,
    Text,

    /// <summary>A number dragged along a track between its slider's bounds, or typed.</summary>
    Slider,

    /// <summary>References shown as paths, picked from what fits (added to, for a list); emptied unless required.</summary>
    Reference,
}
