namespace Velmora.Platform;

/// <summary>The running engine's screen, in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Running.Input.ScreenWidth;

    public static int Height => Engine.Running.Input.ScreenHeight;
}
