using Velmora.Platform;
using Velmora.Platform.Authoring;

namespace Velmora.Desktop.Authoring;

/// <summary>One component as the inspector shows it: header, fields in declared order (hidden ones left out), its editor actions.</summary>
internal sealed class ComponentView
{
    public ComponentView(Component component, IReadOnlyList<InspectedField> fields, IReadOnlyList<string> actions)
    {
        Component = component;
        Header = component.GetType().Name;
        var shown = new List<FieldView>(fields.Count);
        for (int i = 0; i < fields.Count; i++)
        {
            if (!fields[i].Hidden)
            {
                shown.Add(new FieldView(fields[i]));
            }
        }

        Fields = shown.ToArray();

        Actions = actions;
    }

    public Component Component { get; }

    public string Header { get; }

    /// <summary>The header's remove button, as last drawn.</summary>
    public Raylib_cs.Rectangle RemoveRect { get; set; }

    public FieldView[] Fields { get; }

    public IReadOnlyList<string> Actions { get; }

    /// <summary>Re-reads every field's value; strings are only made here, a few times a second.</summary>
    public void Refresh()
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            FieldView f = Fields[i];
            object? value = f.Field.ValueOf(Component);
            string text = Inspector.TextOf(value, f.Field.Type);
            if (f.Editor == FieldEditor.Choice && text.Length >= 2 && text[0] == '"')
            {
                text = text[1..^1];
            }

            if (text != f.Text)
            {
                f.Text = text;
            }

            f.Toggled = value is true;
            if (f.Editor == FieldEditor.Slider && value != null)
            {
                f.Number = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
