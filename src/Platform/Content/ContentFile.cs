using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Reading a content file: the one place bytes become JSON, and settings files become records.</summary>
internal static class ContentFile
{
    /// <summary>The file's JSON, or null after recording why it could not be read or parsed.</summary>
    public static JsonDocument? Parse(FileRecord record)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(record.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            record.Error("$", "a readable file", e.Message);
            return null;
        }

        return Parse(record, bytes);
    }

    /// <summary>JSON from bytes said to come from the record's file.</summary>
    public static JsonDocument? Parse(FileRecord record, byte[] bytes)
    {
        try
        {
            // Editors on some systems start UTF-8 files with a byte order mark; the reader does not skip it.
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                json = json[3..];
            }

            return JsonDocument.Parse(json, JsonText.DocumentOptions);
        }
        catch (JsonException e)
        {
            record.Errors.Add(new ContentError(record.Key, JsonText.Location(e), "valid JSON", JsonText.Complaint(e)));
            return null;
        }
    }

    /// <summary>
    /// A settings file or script read whole into a record of type T (<see cref="ContentRecordAttribute"/>, or a
    /// list of them); null after recording every fault.
    /// </summary>
    public static T? Read<T>(FileRecord record, byte[]? bytes = null)
        where T : class
    {
        using JsonDocument? doc = bytes == null ? Parse(record) : Parse(record, bytes);
        return doc == null ? null : new ValueReader(record).Read(doc.RootElement, typeof(T), "$")?.Produce(null) as T;
    }

    /// <summary>Throws a content exception with the record's faults, if it has any.</summary>
    public static void ThrowIfFaulty(FileRecord record)
    {
        if (record.Errors.Count > 0)
        {
            throw new ContentException(record.Errors);
        }
    }
}
