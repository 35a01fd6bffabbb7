namespace Velmora.Tests.Platform.Content.Fuzz;

internal enum MutationKind
{
    DeletedKey,
    RepeatedKey,
    RenamedKey,
    WrongType,
    ExtremeNumber,
    Truncated,
    FlippedBytes,
    InvalidUtf8,
    LoneSurrogate,
    DeepNesting,
    BadReference,
    Circular,
    SymbolicLink,
    TypeName,
    OutOfRange,

    /// <summary>Far more of something than a game holds: a pile of colliders, a frame crowded with entries or touches.</summary>
    Crowded,
}

/// <summary>One change to the fuzz copy of content/; paths are content-relative.</summary>
internal abstract record Edit(string Path);

internal sealed record WriteFile(string Path, byte[] Bytes) : Edit(Path);

internal sealed record DeleteFile(string Path) : Edit(Path);

/// <summary>A named pipe in place of the file: opening it for reading would wait for a writer.</summary>
internal sealed record MakePipe(string Path) : Edit(Path);

/// <summary>A symbolic link in place of the file; a relative target is read from the link's folder.</summary>
internal sealed record LinkFile(string Path, string Target) : Edit(Path);

/// <summary>The folder moves aside and a link to <paramref name="Target"/> takes its place (the folder's own new place when null).</summary>
internal sealed record LinkFolder(string Path, string? Target) : Edit(Path);

/// <summary>content/ itself becomes a link: to the real folder moved aside, or to nothing.</summary>
internal sealed record LinkRoot(bool Dangling) : Edit("");

/// <summary>
/// One mutant: the file it is about (the one changed, or the script), what was done, and how. One that links a
/// file out of content/ must be refused: loading it would read what lies outside. One that puts a number out of its
/// range must be refused with a fault line at <paramref name="OutOfRangeAt"/>.
/// </summary>
internal sealed record Mutant(int Index, MutationKind Kind, string File, string What, IReadOnlyList<Edit> Edits, bool MustRefuse = false, string? OutOfRangeAt = null)
{
    public override string ToString() => $"#{Index} {Kind} {File}: {What}";
}
