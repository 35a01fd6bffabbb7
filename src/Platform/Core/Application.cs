namespace Velmora.Platform;

/// <summary>How the running engine's game is played.</summary>
public static class Application
{
    /// <summary>True in authoring mode (<c>velmora --edit</c>): named input axes replace touches, debug drawing shows.</summary>
    public static bool IsEditor
    {
        get => Engine.Running.IsEditor;
        set => Engine.Running.IsEditor = value;
    }

    /// <summary>True without a window.</summary>
    public static bool IsHeadless
    {
        get => Engine.Running.IsHeadless;
        set => Engine.Running.IsHeadless = value;
    }

    /// <summary>The player's data folder for the game (the platform's, or <c>--data DIR</c>).</summary>
    public static string PersistentDataPath => Engine.Running.Folders.RequireDataPath();

    /// <summary>Builds the running level afresh at the end of this frame, its random numbers seeded with <paramref name="seed"/>.</summary>
    public static void ReloadLevel(int seed) => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).RequestReload(seed);

    /// <summary>Ends the run after this frame, as closing the window does: the recording is finished and the settings saved.</summary>
    public static void Quit() => Engine.Running.QuitRequested = true;

    /// <summary>The player's settings the running game plays with; whoever changes one calls <see cref="PlayerSettings.MarkChanged"/>.</summary>
    public static PlayerSettings Settings => Engine.Running.Settings;

    /// <summary>Whether the game is paused (see <see cref="EngineContext.Paused"/>).</summary>
    public static bool IsPaused => Engine.Running.Paused;

    /// <summary>Pauses or resumes the game (the pause menu's switch).</summary>
    public static void SetPaused(bool paused) => Engine.Running.Paused = paused;
}
