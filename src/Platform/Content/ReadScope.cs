/*
 * Tells apart three contexts for reading content: scene, template and asset.
 */
namespace Velmora.Platform.Content;

internal enum ReadScope
{
    Scene,
    Template,
    Asset,
}
