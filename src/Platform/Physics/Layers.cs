using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmora.Platform.Physics;

/// <summary>
/// The running engine's 32 named physics layers and which pairs of layers collide (its
/// <see cref="PhysicsSettings"/>). Until content settings arrive, "Default" is 0 and "Fish" is 8 and every
/// pair collides. The collision matrix also governs triggers.
/// </summary>
public static class Layers
{
    public const int Count = PhysicsSettings.LayerCount;

    private static PhysicsSettings Settings => Engine.Running.Physics;

    public static void SetName(int layer, string name) => Settings.SetName(layer, name);

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => Settings.NameToLayer(name);

    public static string LayerToName(int layer) => Settings.LayerToName(layer);

    /// <summary>A mask with the named layers set; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names) => Settings.GetMask(names);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Settings.GetIgnoreLayerCollision(layerA, layerB);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Settings.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public static int GetCollisionMask(int layer) => Settings.GetCollisionMask(layer);
}

/// <summary>
/// One engine's physics settings: layer names, the collision matrix, whether queries hit triggers, gravity.
/// A new one holds the built-in table: "Default" at 0 and "Fish" at 8, every pair colliding, queries skipping triggers.
/// </summary>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;

    private readonly string[] _names = new string[LayerCount];

    // Bit j of entry i: layers i and j collide. Kept symmetric.
    private readonly int[] _collides = new int[LayerCount];

    public PhysicsSettings()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[8] = "Fish";
        Array.Fill(_collides, -1);
    }

    /// <summary>Whether ray and sphere casts stop at trigger colliders. Off by default; layers.json may set it.</summary>
    public bool QueriesHitTriggers { get; set; }

    public Vector3 Gravity { get; set; } = Physics.DefaultGravity;

    /// <summary>A copy an engine can change without touching the settings it came from.</summary>
    public PhysicsSettings Clone()
    {
        var copy = new PhysicsSettings { QueriesHitTriggers = QueriesHitTriggers, Gravity = Gravity };
        Array.Copy(_names, copy._names, LayerCount);
        Array.Copy(_collides, copy._collides, LayerCount);
        return copy;
    }

    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        _names[layer] = name ?? "";
    }

    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (int i = 0; i < LayerCount; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _names[layer] : "";

    public int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_collides[layerA] & (1 << layerB)) == 0;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _collides[layerA] &= ~(1 << layerB);
            _collides[layerB] &= ~(1 << layerA);
        }
        else
        {
            _collides[layerA] |= 1 << layerB;
            _collides[layerB] |= 1 << layerA;
        }
    }

    public int GetCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _collides[layer];
    }

    public static PhysicsSettings LoadFile(string path) => Load(File.ReadAllText(path), path);

    /// <summary>
    /// Reads a layer settings document:
    /// <code>
    /// { "layers": { "0": "Default", "8": "Fish" },
    ///   "ignoreCollisions": [ ["Fish", "Fish"] ],
    ///   "queriesHitTriggers": false }
    /// </code>
    /// Layers not listed have no name; pairs not listed collide. On any fault an
    /// <see cref="InvalidDataException"/> names the source, the JSON path, what was expected and what was found.
    /// </summary>
    public static PhysicsSettings Load(string json, string source = "layers.json")
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        var collides = new int[LayerCount];
        Array.Fill(collides, -1);
        bool hitTriggers = false;

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            Expect(root, JsonValueKind.Object, source, "$", "an object");
            bool sawLayers = false;
            foreach (JsonProperty property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "layers":
                        sawLayers = true;
                        ReadNames(property.Value, names, source);
                        break;
                    case "ignoreCollisions":
                        ReadIgnored(property.Value, names, collides, source);
                        break;
                    case "queriesHitTriggers":
                        if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            throw Fault(source, "$.queriesHitTriggers", "true or false", Describe(property.Value));
                        }

                        hitTriggers = property.Value.GetBoolean();
                        break;
                    default:
                        throw Fault(source, "$." + property.Name, "one of layers, ignoreCollisions, queriesHitTriggers", "an unknown key");
                }
            }

            if (!sawLayers)
            {
                throw Fault(source, "$.layers", "the table of layer names", "nothing");
            }
        }

        var settings = new PhysicsSettings { QueriesHitTriggers = hitTriggers };
        Array.Copy(names, settings._names, LayerCount);
        Array.Copy(collides, settings._collides, LayerCount);
        return settings;
    }

    private static void ReadNames(JsonElement layers, string[] names, string source)
    {
        Expect(layers, JsonValueKind.Object, source, "$.layers", "an object of layer index to name");
        var seen = new bool[LayerCount];
        foreach (JsonProperty entry in layers.EnumerateObject())
        {
            string path = "$.layers." + entry.Name;
            if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= LayerCount)
            {
                throw Fault(source, path, "a layer index from 0 to 31", $"'{entry.Name}'");
            }

            if (seen[index])
            {
                throw Fault(source, path, "each layer index once", "a second entry");
            }

            seen[index] = true;
            Expect(entry.Value, JsonValueKind.String, source, path, "a layer name");
            string name = entry.Value.GetString()!;
            if (name.Length > 0 && Array.IndexOf(names, name) >= 0)
            {
                throw Fault(source, path, "a name no other layer has", $"'{name}' again");
            }

            names[index] = name;
        }
    }

    private static void ReadIgnored(JsonElement pairs, string[] names, int[] collides, string source)
    {
        Expect(pairs, JsonValueKind.Array, source, "$.ignoreCollisions", "an array of [layer, layer] pairs");
        int i = 0;
        foreach (JsonElement pair in pairs.EnumerateArray())
        {
            string path = $"$.ignoreCollisions[{i}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                throw Fault(source, path, "a pair of layer names", Describe(pair));
            }

            int a = ReadLayerName(pair[0], names, source, path + "[0]");
            int b = ReadLayerName(pair[1], names, source, path + "[1]");
            collides[a] &= ~(1 << b);
            collides[b] &= ~(1 << a);
            i++;
        }
    }

    private static int ReadLayerName(JsonElement element, string[] names, string source, string path)
    {
        Expect(element, JsonValueKind.String, source, path, "a layer name");
        string name = element.GetString()!;
        int layer = name.Length == 0 ? -1 : Array.IndexOf(names, name);
        if (layer < 0)
        {
            throw Fault(source, path, "the name of a layer in $.layers", $"'{name}'");
        }

        return layer;
    }

    private static void Expect(JsonElement element, JsonValueKind kind, string source, string path, string expected)
    {
        if (element.ValueKind != kind)
        {
            throw Fault(source, path, expected, Describe(element));
        }
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {element.GetArrayLength()}",
        JsonValueKind.String => $"the string '{element.GetString()}'",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        _ => "null",
    };

    private static InvalidDataException Fault(string source, string path, string expected, string found) =>
        new($"{source}: {path}: expected {expected}, found {found}.");

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
    }
}
