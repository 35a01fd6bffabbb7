using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// Which keys of a <see cref="JsonKeySet"/> an object has, its values read from the object itself as they are asked
/// for (the first of a repeated key). A scene reads one of these for every object: nothing is built for so few keys.
/// </summary>
internal readonly struct JsonKeys
{
    private readonly JsonElement _object;
    private readonly JsonKeySet _set;
    private readonly int _present;

    public JsonKeys(JsonElement obj, JsonKeySet set, int present)
    {
        _object = obj;
        _set = set;
        _present = present;
    }

    public JsonElement this[string key] => TryGetValue(key, out JsonElement value) ? value : throw new KeyNotFoundException(key);

    public bool ContainsKey(string key) => Has(_set.SlotOf(key));

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out JsonElement value)
    {
        int slot = _set.SlotOf(key);
        if (Has(slot))
        {
            foreach (JsonProperty p in _object.EnumerateObject())
            {
                if (_set.SlotOf(p) == slot)
                {
                    value = p.Value;
                    return true;
                }
            }
        }

        value = default;
        return false;
    }

    /// <summary>
    /// For a walk over the object's properties in the file's order: the property's slot the first time its key
    /// comes, -1 for a repeat or a key the set does not have.
    /// </summary>
    public int FirstSlot(JsonProperty p, ref int seen)
    {
        int slot = _set.SlotOf(p);
        if (slot < 0 || (seen & (1 << slot)) != 0)
        {
            return -1;
        }

        seen |= 1 << slot;
        return slot;
    }

    private bool Has(int slot) => slot >= 0 && (_present & (1 << slot)) != 0;
}
