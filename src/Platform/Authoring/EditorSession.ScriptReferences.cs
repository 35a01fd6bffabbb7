using System.Text.Json;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Platform.Authoring;

public sealed partial class EditorSession
{
    /// <summary>
    /// A script's edit of a template or data asset reference, <c>{ "asset": "assets/Level02.json" }</c>, taken
    /// the way the picker takes it: from the choices that fit the field. False when the value is no such reference.
    /// </summary>
    private bool TryPickFromScript(Component component, InspectedField field, ScriptEdit edit, List<string> faults)
    {
        string key = typeof(DataAsset).IsAssignableFrom(field.Type) ? "asset" : typeof(Template).IsAssignableFrom(field.Type) ? "template" : "";
        if (key.Length == 0 || edit.Value.ValueKind != JsonValueKind.Object || !edit.Value.TryGetProperty(key, out JsonElement name)
            || name.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        string wanted = name.GetString()!;
        string what = key == "asset" ? "a data asset" : "a template";
        foreach (ReferenceChoice choice in ReferenceChoices(component, field))
        {
            if (choice.Value != null && choice.Label == wanted)
            {
                if (Pick(component, field, choice) is { } fault)
                {
                    faults.Add(new ContentError(edit.File, edit.Path + ".value", $"{what} {field.Name} takes", fault).ToString());
                }

                return true;
            }
        }

        faults.Add(new ContentError(edit.File, edit.Path + ".value." + key, $"{what} that fits {field.Name}", JsonText.Quote(wanted)).ToString());
        return true;
    }
}
