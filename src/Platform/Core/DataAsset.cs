namespace Velmora.Platform;

/// <summary>
/// Base of the game's data assets: authored records loaded once from content/assets and shared,
/// read-only, by every reader.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's object name: its file name without extension.</summary>
    public string AssetName { get; internal set; } = "";

    /// <summary>Where it was loaded from ("assets/fish/Red.json"), for messages and dumps.</summary>
    public string Source { get; internal set; } = "";

    /// <summary>
    /// Checks what the field types alone cannot (names that must match one another), once the fields are read;
    /// every fault found is a content fault of the file, with its JSON path.
    /// </summary>
    protected internal virtual void Check(AssetFaults faults)
    {
    }

    /// <summary>Runs once when the asset is loaded or created.</summary>
    protected internal virtual void OnEnable()
    {
    }

    public override string ToString() => AssetName;
}
