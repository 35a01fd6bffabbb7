/*
 * NotLoaded comes first, so it is the state a new FileRecord starts in.
 */
namespace Velmora.Platform.Content;

internal enum LoadState
{
    NotLoaded,
    Loading,
    Loaded,
}
