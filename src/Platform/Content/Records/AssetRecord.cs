/*
 * Adds to the shared file record a data asset, null until assigned, and a flag that starts false.
 */
namespace Velmora.Platform.Content;

internal sealed class AssetRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
    public DataAsset? Asset { get; set; }

    public bool Enabled { get; set; }
}
