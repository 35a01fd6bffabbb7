using Velmora.Platform.Authoring;

namespace Velmora.Desktop.Authoring;

/// <summary>One field as the inspector shows it, with its value's text kept between refreshes.</summary>
internal sealed class FieldView(InspectedField field)
{
    public InspectedField Field { get; } = field;

    // References are shown as paths and set in the content files.
    public FieldEditor Editor { get; } = !field.Editable || field.HoldsReferences ? FieldEditor.ReadOnly
        : field.Type == typeof(bool) ? FieldEditor.Toggle
        : field.Type.IsEnum ? FieldEditor.Choice
        : FieldEditor.Text;

    /// <summary>The value in the content text form; for a choice, the bare name.</summary>
    public string Text { get; set; } = "";

    public bool Toggled { get; set; }

    /// <summary>The last edit's fault, wrapped to the panel; empty when it applied.</summary>
    public List<string> Fault { get; } = new();
}
