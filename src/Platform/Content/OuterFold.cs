namespace Velmora.Platform.Content;

/// <summary>How <see cref="JsonSplice.Fold"/> treats the outermost object or array.</summary>
internal enum OuterFold
{
    /// <summary>A whole file keeps its keys on lines of their own.</summary>
    Never,

    /// <summary>A value on a line of its own is folded like the nested ones.</summary>
    IfShort,

    /// <summary>A value inside a one-line object goes on that line, at any length.</summary>
    Always,
}
