namespace Velmora.Platform.Authoring;

/// <summary>When a content file was last written, how long it is and whether it is reached through a link: a change to any is a change to reload.</summary>
internal readonly record struct FileStamp(DateTime Time, long Length, bool Link);
