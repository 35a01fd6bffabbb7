using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Ui;
using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>The windowed host: devices in, engine frame, 3D pass, UI pass, until the window closes.</summary>
public static class DesktopHost
{
    // A hitch (window drag, breakpoint) must not turn into one huge step.
    private const float MaxFrameTime = 0.1f;

    /// <summary>
    /// Opens the window, builds the engine on the window's devices, lets <paramref name="loadLevel"/> load
    /// the first scene, then runs frames. Returns 0 when the window is closed or the frame limit is reached,
    /// 1 when no window opens or the screenshot asked for could not be written.
    /// </summary>
    public static int Run(DesktopOptions options, Action<Engine> loadLevel)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loadLevel);
        if (options.Frames is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "Frames must be at least 1.");
        }

        if (options.ScreenshotPath != null && options.Frames == null)
        {
            // Without a last frame there is no moment to take it: say so instead of never writing it.
            throw new ArgumentException("A screenshot needs a frame limit (Frames).", nameof(options));
        }

        // raylib crashes inside InitWindow when X has no display to give it.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Error("No display to open a window on (DISPLAY is not set); xvfb-run gives a virtual one");
            return 1;
        }

        // Only raylib's warnings and errors: its start-up chatter would bury the game's own log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            // Not CloseWindow: closing a window that never opened crashes inside raylib.
            Log.Error("Could not open a window (is there a display?)");
            return 1;
        }

        try
        {
            Raylib.SetTargetFPS(60);

            // Escape belongs to the game; only closing the window quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            var fullscreen = new FullscreenToggle();
            if (options.Fullscreen)
            {
                fullscreen.Toggle();
            }

            using var renderer = new SceneRenderer { SurfaceHeight = options.SurfaceHeight };
            var engine = new Engine(new DeviceInput());

            // Creation steps read the screen before the first frame's input has set it.
            Velmora.Platform.Input.SetScreenBeforeFirstFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            loadLevel(engine);
            return Loop(options, engine, renderer, fullscreen);
        }
        finally
        {
            // Fonts and textures of the UI live on the GPU: free them while the context is still there.
            UiRenderer.Unload();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(DesktopOptions options, Engine engine, SceneRenderer renderer, FullscreenToggle fullscreen)
    {
        int frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                fullscreen.Toggle();
            }

            engine.Frame(MathF.Min(Raylib.GetFrameTime(), MaxFrameTime));
            frames++;
            bool last = options.Frames is int limit && frames >= limit;

            Raylib.BeginDrawing();
            renderer.Draw(engine.Scene);

            // The UI layer draws over the 3D view.
            UiRenderer.Draw(engine.Scene);

            bool saved = true;
            if (last && options.ScreenshotPath is string path)
            {
                saved = Screenshot.Save(path);
                if (!saved)
                {
                    Log.Error("Could not write the screenshot {0}", path);
                }
            }

            Raylib.EndDrawing();
            if (last)
            {
                return saved ? 0 : 1;
            }
        }

        return 0;
    }

    /// <summary>Borderless full screen on the current monitor, and back to the window size it had before.</summary>
    private sealed class FullscreenToggle
    {
        private int _windowedWidth;
        private int _windowedHeight;

        public void Toggle()
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                _windowedWidth = Raylib.GetScreenWidth();
                _windowedHeight = Raylib.GetScreenHeight();
                Raylib.ToggleBorderlessWindowed();
            }
            else
            {
                Raylib.ToggleBorderlessWindowed();
                Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            }
        }
    }
}
