using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Platform.Content;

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

    /// <summary>Reads a layer settings file; throws a content exception listing every fault.</summary>
    public static PhysicsSettings LoadFile(string path) => Read(new SettingsRecord(path, Path.GetFullPath(path)));

    /// <summary>
    /// Reads a layer settings document:
    /// <code>
    /// { "layers": { "0": "Default", "8": "Fish" },
    ///   "ignoreCollisions": [ ["Fish", "Fish"] ],
    ///   "queriesHitTriggers": false }
    /// </code>
    /// Layers not listed have no name; pairs not listed collide. Throws a content exception listing every fault.
    /// </summary>
    public static PhysicsSettings Load(string json, string source = "layers.json") =>
        Read(new SettingsRecord(source, source), Encoding.UTF8.GetBytes(json));

    internal static PhysicsSettings Read(FileRecord record, byte[]? bytes = null)
    {
        LayerSettingsFile? file = ContentFile.Read<LayerSettingsFile>(record, bytes);
        var settings = new PhysicsSettings();
        if (file != null)
        {
            settings.Take(file, record);
        }

        ContentFile.ThrowIfFaulty(record);
        return settings;
    }

    private void Take(LayerSettingsFile file, FileRecord record)
    {
        Array.Fill(_names, "");
        foreach ((string key, string name) in file.Layers)
        {
            string path = JsonText.Child("$.layers", key);
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= LayerCount)
            {
                record.Error(path, "a layer index from 0 to 31", JsonText.Quote(key));
            }
            else if (_names[index].Length > 0)
            {
                record.Error(path, "each layer index once", JsonText.Quote(key) + ", a second time");
            }
            else if (name.Length > 0 && Array.IndexOf(_names, name) >= 0)
            {
                record.Error(path, "a name no other layer has", JsonText.Quote(name) + " again");
            }
            else
            {
                _names[index] = name ?? "";
            }
        }

        for (int i = 0; i < file.IgnoreCollisions.Count; i++)
        {
            string path = JsonText.Index("$.ignoreCollisions", i);
            string?[]? pair = file.IgnoreCollisions[i];
            if (pair == null || pair.Length != 2)
            {
                int count = pair?.Length ?? 0;
                record.Error(path, "a pair of layer names", count == 1 ? "an array of 1 item" : $"an array of {count} items");
                continue;
            }

            int a = LayerOfPair(pair[0], JsonText.Index(path, 0), record);
            int b = LayerOfPair(pair[1], JsonText.Index(path, 1), record);
            if (a >= 0 && b >= 0)
            {
                IgnoreLayerCollision(a, b);
            }
        }

        QueriesHitTriggers = file.QueriesHitTriggers;
    }

    private int LayerOfPair(string? name, string path, FileRecord record)
    {
        int layer = name is { Length: > 0 } ? NameToLayer(name) : -1;
        if (layer < 0)
        {
            record.Error(path, "the name of a layer in $.layers", name == null ? "null" : JsonText.Quote(name));
        }

        return layer;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
    }
}
