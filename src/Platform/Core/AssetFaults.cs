namespace Velmora.Platform;

/// <summary>Where a data asset's own checks put their faults: lines of its file, "file: $.path: expected ..., found ...".</summary>
public sealed class AssetFaults
{
    private readonly Action<string, string, string> _add;

    internal AssetFaults(Action<string, string, string> add) => _add = add;

    public int Count { get; private set; }

    public void Add(string jsonPath, string expected, string found)
    {
        Count++;
        _add(jsonPath, expected, found);
    }
}
