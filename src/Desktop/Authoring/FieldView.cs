using Velmora.Platform.Authoring;

namespace Velmora.Desktop.Authoring;

/// <summary>One field as the inspector shows it, with its value's text kept between refreshes.</summary>
internal sealed class FieldView(InspectedField field)
{
    public InspectedField Field { get; } = field;

    public FieldEditor Editor { get; } = EditorFor(field);

    /// <summary>The value in the content text form; for a choice, the bare name.</summary>
    public string Text { get; set; } = "";

    public bool Toggled { get; set; }

    /// <summary>A slider's value as a number, for its knob.</summary>
    public double Number { get; set; }

    /// <summary>The last edit's fault, wrapped to the panel; empty when it applied.</summary>
    public List<string> Fault { get; } = new();

    /// <summary>The hint wrapped to <see cref="HintWidth"/>; wrapped anew only when the panel's width changes.</summary>
    public List<string> HintLines { get; } = new();

    public float HintWidth { get; set; } = -1f;

    /// <summary>The author kept the edit (of a template instance's field) as the instance's override: the choice is put away.</summary>
    public bool KeptAsOverride { get; set; }

    internal static FieldEditor EditorFor(InspectedField field)
    {
        if (!field.Editable)
        {
            return FieldEditor.ReadOnly;
        }

        if (field.HoldsReferences)
        {
            return FieldEditor.Reference;
        }

        return field.Type == typeof(bool) ? FieldEditor.Toggle
            : field.Type.IsEnum ? FieldEditor.Choice
            : field.Slider != null && (field.Type == typeof(float) || field.Type == typeof(int) || field.Type == typeof(double)) ? FieldEditor.Slider
            : FieldEditor.Text;
    }
}
