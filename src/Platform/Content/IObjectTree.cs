using System.Diagnostics.CodeAnalysis;

namespace Velmora.Platform.Content;

/// <summary>Object references inside the file being read: a scene's or template's own tree.</summary>
internal interface IObjectTree
{
    /// <summary>The object a ref path names, as child indices from the roots; false after recording why not.</summary>
    bool TryResolveRef(string refPath, string jsonPath, out int[] indices, [NotNullWhen(true)] out ObjectPlan? target);
}
