using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform;

/// <summary>
/// The player's own files in the data folder (progress, settings): records read through the content serializers,
/// with a fault reported as one line and the caller's defaults kept, and written whole through a temporary file and
/// a rename, so a failed write never costs the player the file they had.
/// </summary>
public static class PlayerFiles
{
    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The record in the file, or null: silently when there is no file (a first run), after one error line (the
    /// first fault, and <paramref name="whenDamaged"/>: what the game does instead) when it cannot be read or is not
    /// a record of type T. <paramref name="check"/> finds what types alone cannot tell. The file is never touched.
    /// </summary>
    public static T? Read<T>(string path, string whenDamaged, Func<T, (string JsonPath, string Expected, string Found)?>? check = null)
        where T : class
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        var record = new SettingsRecord(path, path);
        T? value = ContentFile.Read<T>(record);
        if (value != null && check?.Invoke(value) is { } fault)
        {
            record.Error(fault.JsonPath, fault.Expected, fault.Found);
        }

        if (record.Errors.Count == 0 && value != null)
        {
            return value;
        }

        string more = record.Errors.Count > 1 ? $" (and {record.Errors.Count - 1} more)" : "";
        string first = record.Errors.Count > 0 ? record.Errors[0].ToString() : $"{path}: $: expected a record, found nothing usable";
        Log.Error("{0}{1}; {2}", first, more, whenDamaged);
        return null;
    }

    /// <summary>Writes the record as the file's whole text, making the folder if needed; false after one error line when it cannot.</summary>
    public static bool Write<T>(string path, T record)
        where T : class => Write(path, Text(record));

    /// <summary>Writes the text as the file's whole content, making the folder if needed; false after one error line when it cannot.</summary>
    internal static bool Write(string path, byte[] text)
    {
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            SafeFile.Replace(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write {0}: {1}", path, JsonText.OneLine(e.Message));
            return false;
        }
    }

    /// <summary>The record's text in the content form.</summary>
    public static byte[] Text<T>(T record)
        where T : class => Text(w => w.Write(record, typeof(T)));

    /// <summary>What <paramref name="write"/> writes, in the content form: indented, "\n" lines, a closing newline.</summary>
    internal static byte[] Text(Action<ValueWriter> write)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, s_options))
        {
            write(new ValueWriter(json, SceneWriteMode.Authored));
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
