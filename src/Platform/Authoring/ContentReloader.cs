using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>Notices changed content files and applies them to the running level when they are sound.</summary>
internal sealed class ContentReloader
{
    public ContentReloader(ContentLoader loader) => Loader = loader;

    public ContentLoader Loader { get; private set; }

    public void Poll(EditorSession session)
    {
    }

    /// <summary>Takes a file the tool wrote as seen.</summary>
    public void Wrote(string fullPath)
    {
    }
}
