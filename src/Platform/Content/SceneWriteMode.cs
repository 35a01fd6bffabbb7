namespace Velmora.Platform.Content;

/// <summary>What to write: the content format (a saved scene) or every field of the live state (a dump).</summary>
public enum SceneWriteMode
{
    /// <summary>Only authored fields, in the form the loader reads back: saving a scene.</summary>
    Authored,

    /// <summary>Every instance field of a type with a serializer, public or private: the state dump of a run.</summary>
    Runtime,
}
