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

    /// <summary>References shown as paths, set in the content files; the tool can only empty them.</summary>
    Reference,
}
