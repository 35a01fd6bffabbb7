using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>
/// What the authoring tool reads and changes on a component: its fields in declared order (authored ones
/// editable, editor-visible ones read-only), their values in the content text form, edits that go through the
/// same value reader as content (and then the component's <c>OnValidate</c>), and its editor actions.
/// </summary>
public static class Inspector
{
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The fields the tool shows, base classes first, in declaration order; hidden ones are listed and marked.</summary>
    public static IReadOnlyList<InspectedField> Fields(Type componentType)
    {
        var fields = new List<InspectedField>();
        foreach (ContentField f in ContentFields.Inspected(componentType).InOrder)
        {
            fields.Add(new InspectedField(f.Field, f.Name, f.Field.IsDefined(typeof(AuthoredAttribute), inherit: false), f.Required));
        }

        return fields;
    }

    /// <summary>A value in the content text form: numbers, vectors as arrays, references as paths.</summary>
    public static string TextOf(object? value, Type type)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, s_options))
        {
            new ValueWriter(json, SceneWriteMode.Authored).Write(value, type);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Sets an editable field from its content text form (what <see cref="TextOf"/> gives, edited), then lets the
    /// component validate it. False, with one fault line, when the text is not a value of the field's type.
    /// </summary>
    public static bool TrySet(Component component, InspectedField field, string text, out string? fault, ContentLoader? loader = null)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return TrySet(component, field, document.RootElement, Where(component), "$." + field.Name, out fault, loader);
        }
        catch (JsonException e)
        {
            fault = $"{field.Name}: expected a value in the content form, found {JsonText.Complaint(e)}";
            return false;
        }
    }

    /// <summary>
    /// Sets an editable field from a JSON value by the same rules content is read with, then validates. Templates
    /// and data assets it names come through <paramref name="loader"/> (none: it may name none); references to
    /// objects are picked, not typed. Faults read "file: path: ...".
    /// </summary>
    public static bool TrySet(Component component, InspectedField field, JsonElement value, string file, string path, out string? fault, ContentLoader? loader = null)
    {
        fault = null;
        if (!field.Editable || !ContentFields.Authored(component.GetType()).TryGet(field.Name, out ContentField? content))
        {
            fault = new ContentError(file, path, "an authored field", $"{JsonText.Quote(field.Name)}, which is shown, not authored").ToString();
            return false;
        }

        var record = new SettingsRecord(file, "");
        ValuePlan? plan = RecordSerializer.ReadField(new ValueReader(record, loader), value, path, content);
        if (plan == null || record.Errors.Count > 0)
        {
            fault = record.Errors.Count > 0 ? record.Errors[0].ToString() : new ContentError(file, path, "a value of its type", "another").ToString();
            return false;
        }

        object? produced = plan.Produce(null);
        string? pairFault = null;
        FieldRanges.CheckPairs(
            component.GetType(),
            f => f == content.Field ? produced : f.GetValue(component),
            (upper, lower) => upper.Field == content.Field ? upper : lower,
            (_, expected, found) => pairFault ??= new ContentError(file, path, expected, found).ToString(),
            only: content.Field);
        if (pairFault != null)
        {
            fault = pairFault;
            return false;
        }

        Set(component, field, produced);
        return true;
    }

    /// <summary>How fault lines name a live component: its object's path and its type.</summary>
    public static string Where(Component component) => component.GameObject.Transform.GetPath() + " " + component.GetType().Name;

    /// <summary>Sets a field and calls the component's <c>OnValidate</c> once, as an edit in the tool does.</summary>
    public static void Set(Component component, InspectedField field, object? value)
    {
        field.Field.SetValue(component, value);
        component.InvokeOnValidate();
    }

    /// <summary>The component's editor actions: public methods without parameters marked <see cref="EditorActionAttribute"/>.</summary>
    public static IReadOnlyList<string> Actions(Type componentType)
    {
        var actions = new List<string>();
        foreach (MethodInfo m in componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.IsDefined(typeof(EditorActionAttribute), inherit: true) && m.GetParameters().Length == 0)
            {
                actions.Add(m.Name);
            }
        }

        return actions;
    }

    /// <summary>Runs an editor action by name; false when the component has none of that name.</summary>
    public static bool Run(Component component, string action)
    {
        MethodInfo? m = component.GetType().GetMethod(action, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null || !m.IsDefined(typeof(EditorActionAttribute), inherit: true))
        {
            return false;
        }

        m.Invoke(component, null);
        return true;
    }
}
