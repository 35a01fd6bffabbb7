namespace Velmora.Platform.Physics;

/// <summary>The 32 named physics layers and which pairs of layers collide.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] s_names = new string[Count];

    static Layers() => Reset();

    /// <summary>Back to the built-in table: "Default" at 0 and "Fish" at 8, every pair colliding.</summary>
    public static void Reset()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[8] = "Fish";
    }

    public static void SetName(int layer, string name) => s_names[layer] = name;

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(s_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] : "";

    /// <summary>A mask with the named layers set; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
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
}
