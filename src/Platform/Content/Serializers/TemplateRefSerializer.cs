/*
 * Fills in the template side of FileRefSerializer, which parses and writes the surrounding object.
 */
namespace Velmora.Platform.Content;

/// <summary>An object template file: <c>{ "template": "templates/Fish_Red.json" }</c>.</summary>
internal sealed class TemplateRefSerializer() : FileRefSerializer("template", "template")
{
    public override bool Handles(Type t) => t == typeof(Template) || t == typeof(ContentTemplate);

    /// <summary>
    /// The loader is given the key's path for its faults; when it returns no record, the null plan
    /// marks the field as faulty.
    /// </summary>
    protected override ValuePlan? Refer(ValueReader r, ContentLoader loader, string source, string keyPath, Type t) =>
        loader.ReferTemplate(r.Record, keyPath, source, asInstance: false) is { } record ? new ConstantValue(record.Template) : null;

    protected override string SourceOf(object value) => ((Template)value).Source;
}
