using Raylib_cs;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Authoring;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Ui;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop;

/// <summary>The windowed host: devices in, engine frame, 3D pass, UI pass, until the window closes.</summary>
public sealed class DesktopHost(DesktopOptions options) : IGameHost
{
    // A hitch (window drag, breakpoint) must not turn into one huge step.
    private const float MaxFrameTime = 0.1f;

    private readonly FullscreenToggle _fullscreen = new();
    private DeviceInput? _input;
    private SceneRenderer? _renderer;
    private WindowCapture? _capture;
    private UiRenderer? _ui;
    private bool _windowOpen;
    private bool _screenshotFailed;
    private bool _bootCollected;
    private readonly GizmoRenderer _gizmos = new();
    private RenderTexture2D _viewTarget;
    private EditorSession? _editor;
    private EditorUi? _editorUi;
    private ContentReloader? _watched;
    private EditorGui? _faultGui;
    private DeviceAudio? _audio;
    private MixerFeed? _mixerFeed;

    // Without an editor, F4 shows the debug drawing in the played game too.
    private bool _playGizmos;

    // The player's settings the window last matched, and their display values then: only a value changed since is
    // applied, so an override of this run stays until the player changes that value.
    private PlayerSettings? _settings;
    private int _seenRevision;
    private DisplayValues _seen;

    public bool IsHeadless => false;

    /// <summary>What the window opens with, for tests.</summary>
    internal DesktopOptions Options => options;

    /// <summary>The scene's renderer once the window is open, for the render benchmark.</summary>
    internal SceneRenderer? Renderer => _renderer;

    /// <summary>The HUD's renderer while the window is open, for the render benchmark's recording.</summary>
    internal UiRenderer? Ui => _ui;

    /// <summary>The devices, or the replayed script in their place: then the devices only reach the window's own keys.</summary>
    public IInputSource Input => _input == null ? throw new InvalidOperationException("The window is not open.") : options.Replay ?? (IInputSource)_input;

    public bool IsScripted => options.Replay != null;

    public int ScreenWidth => options.Replay?.ScreenWidth ?? _input?.ScreenWidth ?? Raylib.GetScreenWidth();

    public int ScreenHeight => options.Replay?.ScreenHeight ?? _input?.ScreenHeight ?? Raylib.GetScreenHeight();

    public int ExitCode => _screenshotFailed ? GameBoot.ExitRunFailed : GameBoot.ExitOk;

    public IFrameCapture? Capture => _capture;

    /// <summary>The sound device once the window is open (silent where there is none; null without sound), for tests.</summary>
    internal DeviceAudio? Audio => _audio;

    /// <summary>Opens the window; false, with the reason logged, when there is no display to open it on.</summary>
    public bool Open(BootContent content)
    {
        // raylib crashes inside InitWindow when X has no display to give it.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Error("No display to open a window on (DISPLAY is not set); xvfb-run gives a virtual one");
            return false;
        }

        // Only raylib's warnings and errors: its start-up chatter would bury the game's own log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        DisplayValues shown = options.Resolve(content.Settings);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (shown.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        NativeHeap.ReturnFreedMemory();
        Raylib.InitWindow(shown.Width, shown.Height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            // Not CloseWindow: closing a window that never opened crashes inside raylib.
            Log.Error("Could not open a window (is there a display?)");
            return false;
        }

        _windowOpen = true;
        Raylib.SetTargetFPS(shown.FrameCap);

        // Escape belongs to the game; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (shown.Fullscreen)
        {
            _fullscreen.Toggle();
        }

        Seen(content.Settings);

        _renderer = new SceneRenderer { SurfaceHeight = options.SurfaceHeight };
        _capture = new WindowCapture(_renderer);
        _ui = new UiRenderer(content.Root);
        _input = new DeviceInput { Settings = content.Settings };
        _audio = options.Sound ? DeviceAudio.Open() : null;
        return true;
    }

    public bool NextFrame(out float dt)
    {
        dt = 0f;
        if (Raylib.WindowShouldClose())
        {
            return false;
        }

        // Reading the content and building the level leave garbage that steady frames never collect (they allocate
        // nothing): collected once, before the first frame, with the emptied heap handed back to the system.
        if (!_bootCollected)
        {
            _bootCollected = true;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        // A replay keeps its script's screen.
        if (Raylib.IsKeyPressed(KeyboardKey.F11) && options.Replay == null && _settings is { } settings)
        {
            _fullscreen.Toggle();
            settings.Fullscreen = FullscreenToggle.IsOn;
            settings.MarkChanged();
            Seen(settings);
        }

        dt = MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
        dt = options.Replay?.NextFrameTime(dt) ?? dt;

        // Before the engine's frame reads the devices: the editor decides what of them the game gets.
        _input!.BeginFrame();
        if (_editor != null)
        {
            _editorUi ??= new EditorUi(_editor, _ui!.Fonts);
            _editorUi.Route(_input, dt);

            // The game's screen is the view between the panels: its HUD lays itself out in there.
            _input.Viewport = _editorUi.Layout.ViewPixels;
        }

        return true;
    }

    /// <summary>The editor's panels in authoring mode (null in play), for tests.</summary>
    internal EditorUi? EditorUi => _editorUi;

    public void Present(Engine engine, bool last)
    {
        // Off-screen targets asked to be saved first: their cameras see the level, not the editor's free camera or
        // debug drawing.
        _capture!.SaveTargets(engine.Scene);
        if (_editorUi != null)
        {
            PresentInView(engine, _editorUi);
        }
        else
        {
            Raylib.BeginDrawing();
            _renderer!.Draw(engine.Scene);
            DrawGizmos(engine);

            // The UI layer draws over the 3D view; a screen capture is of the game.
            _ui!.Draw(engine.Scene);
            _capture!.WritePending();
        }

        DrawWatchedFaults();
        if (last && options.ScreenshotPath is string path && !Screenshot.Save(path))
        {
            Log.Error("Could not write the screenshot {0}", path);
            _screenshotFailed = true;
        }

        Raylib.EndDrawing();

        // After the swap, so the frame's own sounds are mixed; the device's stream takes what is ready and never waits.
        _audio?.Update(AudioFeed(engine));
        ApplyChanged(engine.Context.Settings);
    }

    /// <summary>
    /// Authoring mode: the scene, its gizmos, the handles and the game's UI into the view's own target, that
    /// target between the panels, and the panels around it. A screen capture is of the game, without the panels.
    /// </summary>
    private void PresentInView(Engine engine, EditorUi editor)
    {
        (int x, int y, int w, int h) = editor.Layout.ViewPixels;
        if (_viewTarget.Id == 0 || _viewTarget.Texture.Width != w || _viewTarget.Texture.Height != h)
        {
            if (_viewTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(_viewTarget);
            }

            _viewTarget = Raylib.LoadRenderTexture(w, h);
        }

        _renderer!.FogOff = editor.FogOffInView;
        Raylib.BeginTextureMode(_viewTarget);
        _renderer.Draw(engine.Scene, editor.ViewPose, w, h);
        DrawGizmos(engine);
        editor.DrawHandles(_renderer);
        _ui!.Draw(engine.Scene);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);

        // Render textures are stored upside down: a negative source height turns them back.
        Raylib.DrawTexturePro(_viewTarget.Texture, new Rectangle(0f, 0f, w, -h), new Rectangle(x, y, w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
        _capture!.Viewport = (x, y, w, h);
        _capture.WritePending();
        editor.Draw(_input!, _renderer.HasView ? _renderer.View : null);
    }

    private void Seen(PlayerSettings settings)
    {
        _settings = settings;
        _seenRevision = settings.Revision;
        _seen = DisplayValues.From(settings);
    }

    /// <summary>What the player changed in the settings since the last frame, applied to the window at once.</summary>
    private void ApplyChanged(PlayerSettings settings)
    {
        if (settings.Revision == _seenRevision && ReferenceEquals(settings, _settings))
        {
            return;
        }

        DisplayValues was = _seen;
        Seen(settings);
        DisplayValues now = _seen;
        if (now.VSync != was.VSync)
        {
            if (now.VSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (now.FrameCap != was.FrameCap)
        {
            Raylib.SetTargetFPS(now.FrameCap);
        }

        if (options.Replay != null)
        {
            return;
        }

        // The size first: going full screen remembers it for the way back, and in full screen it waits for that.
        if ((now.Width, now.Height) != (was.Width, was.Height))
        {
            _fullscreen.Resize(now.Width, now.Height);
        }

        if (now.Fullscreen != was.Fullscreen && now.Fullscreen != FullscreenToggle.IsOn)
        {
            _fullscreen.Toggle();
        }
    }

    /// <summary>What the device plays this frame: the game's mix, once the engine has one; silence until then.</summary>
    private IAudioFeed AudioFeed(Engine engine)
    {
        if (options.AudioFeed is { } feed)
        {
            return feed;
        }

        // A reload brings a new engine, and with it a new mixer.
        if (_mixerFeed?.Mixer != engine.Context.Audio)
        {
            _mixerFeed = new MixerFeed(engine.Context.Audio);
        }

        return _mixerFeed;
    }

    public void Attach(EditorSession editor) => _editor = editor;

    public void Watch(ContentReloader reloader) => _watched = reloader;

    /// <summary>A played window's content faults, over the foot of the game until a change fixes them.</summary>
    private void DrawWatchedFaults()
    {
        if (_watched is not { Faults.Count: > 0 } watched)
        {
            return;
        }

        _faultGui ??= new EditorGui(_ui!.Fonts);
        int w = Raylib.GetScreenWidth();
        var layout = EditorLayout.For(w, Raylib.GetScreenHeight(), watched.Faults.Count);
        Rectangle area = layout.Status;
        EditorGui.Fill(area, EditorTheme.PanelHeader);
        _faultGui.TextInRow(watched.Status, 10f, area.Y, EditorLayout.StatusLineHeight, EditorTheme.Text, w - 20f, EditorGui.SmallFontSize);
        EditorUi.DrawFaults(_faultGui, watched.Faults, area.Y + EditorLayout.StatusLineHeight, w);
    }

    private void DrawGizmos(Engine engine)
    {
        GizmoBuffer buffer = engine.Context.Gizmos;
        bool show;
        if (_editorUi != null)
        {
            show = _editorUi.GizmosVisible;
        }
        else
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F4))
            {
                _playGizmos = !_playGizmos;

                // The debug pass costs a walk of the scene each frame: it runs only while shown.
                buffer.PassEnabled = _playGizmos;
            }

            show = _playGizmos;
        }

        if (show)
        {
            GizmoRenderer.DrawShapes(_renderer!, buffer.Shapes);
        }

        if (_editorUi?.Session.Selection is { IsDestroyed: false } selected)
        {
            _gizmos.DrawSelection(_renderer!, selected);
        }
    }

    public void Dispose()
    {
        if (!_windowOpen)
        {
            return;
        }

        // Fonts, textures and meshes live on the GPU: free them while the context is still there.
        _ui?.Dispose();
        _renderer?.Dispose();
        if (_viewTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_viewTarget);
        }

        _input?.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }

    /// <summary>Borderless full screen on the current monitor, and back to the window size it had before.</summary>
    private sealed class FullscreenToggle
    {
        private int _windowedWidth;
        private int _windowedHeight;

        public static bool IsOn => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        /// <summary>The window's size; in full screen, the size it returns to.</summary>
        public void Resize(int width, int height)
        {
            if (IsOn)
            {
                (_windowedWidth, _windowedHeight) = (width, height);
            }
            else
            {
                Raylib.SetWindowSize(width, height);
            }
        }

        public void Toggle()
        {
            if (!IsOn)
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
