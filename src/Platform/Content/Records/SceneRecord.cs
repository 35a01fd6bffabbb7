/*
 * Adds a scene to the shared file record, null until one is assigned.
 */
namespace Velmora.Platform.Content;

internal sealed class SceneRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
    public SceneAsset? Scene { get; set; }
}
