using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// Changes to a JSON text made in place, so everything not changed stays byte for byte as the author wrote it:
/// finding an object by its JSON path, replacing values and adding properties in the layout of their neighbours.
/// </summary>
internal static class JsonSplice
{
    /// <summary>Longest one-line form a nested object or array is folded into, as authors write short ones.</summary>
    public const int FoldWidth = 80;

    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The object at a path such as <c>$.objects[6].components[0]</c>, or null when the text holds none there.</summary>
    public static JsonSpanObject? FindObject(ReadOnlySpan<byte> text, string jsonPath)
    {
        if (ParsePath(jsonPath) is not { } segments)
        {
            return null;
        }

        // Offsets stay those of the whole text, byte order mark included.
        int bom = text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try
        {
            var reader = new Utf8JsonReader(text[bom..], s_options);
            if (!reader.Read())
            {
                return null;
            }

            foreach (object segment in segments)
            {
                if (!Descend(ref reader, segment))
                {
                    return null;
                }
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            int start = bom + (int)reader.TokenStartIndex;
            var properties = new List<JsonSpanProperty>();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                int keyStart = bom + (int)reader.TokenStartIndex;
                reader.Read();
                int valueStart = bom + (int)reader.TokenStartIndex;
                reader.Skip();
                properties.Add(new JsonSpanProperty(name, keyStart, valueStart, bom + (int)reader.BytesConsumed));
            }

            return reader.TokenType == JsonTokenType.EndObject ? new JsonSpanObject(start, bom + (int)reader.TokenStartIndex, properties) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The reader moved onto the value a key or an index names.</summary>
    private static bool Descend(ref Utf8JsonReader reader, object segment)
    {
        if (segment is string key)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool match = reader.ValueTextEquals(key);
                reader.Read();
                if (match)
                {
                    return true;
                }

                reader.Skip();
            }

            return false;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }

        int index = (int)segment;
        for (int i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
        {
            if (i == index)
            {
                return true;
            }

            reader.Skip();
        }

        return false;
    }

    /// <summary>Keys and indices of a path as <see cref="JsonText"/> writes them: <c>$.a[2]["odd key"]</c>.</summary>
    private static List<object>? ParsePath(string path)
    {
        if (!path.StartsWith('$'))
        {
            return null;
        }

        var segments = new List<object>();
        int i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = path.IndexOfAny(['.', '['], i + 1);
                end = end < 0 ? path.Length : end;
                segments.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '"')
            {
                var key = new StringBuilder();
                int j = i + 2;
                for (; j < path.Length && path[j] != '"'; j++)
                {
                    if (path[j] == '\\' && j + 1 < path.Length)
                    {
                        j++;
                        if (path[j] == 'u' && j + 4 < path.Length)
                        {
                            key.Append((char)int.Parse(path.AsSpan(j + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                            j += 4;
                            continue;
                        }
                    }

                    key.Append(path[j]);
                }

                if (j + 1 >= path.Length || path[j + 1] != ']')
                {
                    return null;
                }

                segments.Add(key.ToString());
                i = j + 2;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                {
                    return null;
                }

                segments.Add(index);
                i = end + 1;
            }
            else
            {
                return null;
            }
        }

        return segments;
    }

    /// <summary>The whitespace a line starts with up to <paramref name="offset"/>, or null when something else stands before it on its line.</summary>
    public static string? LineIndent(ReadOnlySpan<byte> text, int offset)
    {
        int start = offset;
        while (start > 0 && text[start - 1] != (byte)'\n')
        {
            start--;
        }

        for (int i = start; i < offset; i++)
        {
            if (text[i] != (byte)' ' && text[i] != (byte)'\t')
            {
                return null;
            }
        }

        return Encoding.UTF8.GetString(text[start..offset]);
    }

    /// <summary>
    /// An indented JSON text with every nested object and array whose one-line form is short enough put on one
    /// line (<c>{ "ref": "Diver" }</c>, <c>[1, 2]</c>); the outermost one as <paramref name="outer"/> says.
    /// </summary>
    public static string Fold(string indented, OuterFold outer)
    {
        var lines = new List<string>(indented.Split('\n'));
        var open = new Stack<int>();
        for (int i = 0; i < lines.Count; i++)
        {
            string trimmed = lines[i].Trim();
            if (trimmed.Length > 0 && trimmed[0] is '}' or ']' && open.Count > 0)
            {
                int from = open.Pop();
                bool outermost = open.Count == 0 && from == 0 && i == lines.Count - 1;
                string folded = FoldLines(lines, from, i);
                bool fits = folded.Trim().Length <= FoldWidth;
                if (outermost ? outer == OuterFold.Always || (outer == OuterFold.IfShort && fits) : fits)
                {
                    lines.RemoveRange(from + 1, i - from);
                    lines[from] = folded;
                    i = from;
                }
            }

            if (lines[i].TrimEnd().EndsWith('{') || lines[i].TrimEnd().EndsWith('['))
            {
                open.Push(i);
            }
        }

        return string.Join('\n', lines);
    }

    private static string FoldLines(List<string> lines, int from, int to)
    {
        string opener = lines[from].TrimEnd();
        string pad = opener.EndsWith('{') ? " " : "";
        var sb = new StringBuilder(opener);
        for (int i = from + 1; i < to; i++)
        {
            sb.Append(i == from + 1 ? pad : " ").Append(lines[i].Trim());
        }

        return sb.Append(pad).Append(lines[to].Trim()).ToString();
    }

    /// <summary>Every line after the first given <paramref name="indent"/> in front, joined by the file's line break.</summary>
    public static string Indent(string text, string indent, string newline)
    {
        string[] lines = text.Split('\n');
        var sb = new StringBuilder(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            sb.Append(newline).Append(indent).Append(lines[i]);
        }

        return sb.ToString();
    }

    /// <summary>The text with each (start, end, replacement) applied; spans do not overlap, insertions have start == end.</summary>
    public static byte[] Apply(byte[] text, List<(int Start, int End, string Text)> splices)
    {
        splices.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        using var output = new MemoryStream(text.Length + 256);
        int at = 0;
        foreach ((int start, int end, string replacement) in splices)
        {
            output.Write(text, at, start - at);
            output.Write(Encoding.UTF8.GetBytes(replacement));
            at = end;
        }

        output.Write(text, at, text.Length - at);
        return output.ToArray();
    }
}
