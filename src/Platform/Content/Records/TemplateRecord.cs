/*
 * Creates its template together with the record, from the same key, so the property is never null.
 */
namespace Velmora.Platform.Content;

internal sealed class TemplateRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
    public ContentTemplate Template { get; } = new(key);
}
