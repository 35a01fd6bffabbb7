using System.Text;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>The keys an object of some shape may have, as text and as the file's UTF-8, so matching a key makes no string.</summary>
internal sealed class JsonKeySet
{
    private readonly byte[][] _utf8;

    public JsonKeySet(params string[] names)
    {
        // An object's keys found are one bit each in an int.
        if (names.Length > 32)
        {
            throw new ArgumentException("A key set holds 32 keys at most.", nameof(names));
        }

        Names = names;
        _utf8 = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++)
        {
            _utf8[i] = Encoding.UTF8.GetBytes(names[i]);
        }

        Listing = string.Join(", ", names);
    }

    public IReadOnlyList<string> Names { get; }

    /// <summary>The keys for a fault line: "name, active, layer".</summary>
    public string Listing { get; }

    public int Count => _utf8.Length;

    /// <summary>The slot of a key, or -1 for one the shape does not have.</summary>
    public int SlotOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The slot of a property's key, or -1.</summary>
    public int SlotOf(JsonProperty p)
    {
        for (int i = 0; i < _utf8.Length; i++)
        {
            if (p.NameEquals(_utf8[i]))
            {
                return i;
            }
        }

        return -1;
    }
}
