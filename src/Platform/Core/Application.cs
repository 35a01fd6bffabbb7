namespace Velmora.Platform;

/// <summary>How the game is running.</summary>
public static class Application
{
    /// <summary>True in authoring mode (<c>velmora --edit</c>): named input axes replace touches, debug drawing shows.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>True without a window.</summary>
    public static bool IsHeadless { get; set; }
}
