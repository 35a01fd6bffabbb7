using Velmora.Desktop;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Desktop;

/// <summary>Changes the player's window size on frame 3, as the settings screen does, and notes the screen each frame.</summary>
[Collection(ProcessWide.Name)]
public sealed class WindowSizeSetter : Component
{
    public static readonly List<(int Width, int Height)> Seen = new();

    protected override void Update()
    {
        Seen.Add((Screen.Width, Screen.Height));
        if (Time.FrameCount == 3)
        {
            PlayerSettings settings = Engine.Current!.Context.Settings;
            (settings.WindowWidth, settings.WindowHeight) = (400, 240);
            settings.MarkChanged();
        }
    }
}

[Collection(ProcessWide.Name)]
public class DisplaySettingsWindowTests
{
    [DisplayFact]
    public void AnOverrideOpensTheWindowUnsavedAndAChangedSettingTakesEffectAtOnce()
    {
        using TempContent content = HeadlessHostTests.SceneWith(nameof(WindowSizeSetter));
        WindowSizeSetter.Seen.Clear();
        var host = new OpenWith(new DesktopHost(new DesktopOptions { Width = 320, Height = 200, TargetFps = 0 }), new PlayerSettings());
        var boot = new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", GameAssemblies = [typeof(WindowSizeSetter).Assembly], Frames = 8 };

        Assert.Equal(0, GameBoot.Run(host, boot, TextWriter.Null));

        // The command line's size is this run's only: the settings keep theirs until the player changes them.
        Assert.Equal((320, 200), WindowSizeSetter.Seen[0]);
        Assert.Equal((1280, 720, 0), host.SettingsAtOpen);
        Assert.Equal((400, 240), WindowSizeSetter.Seen[^1]);
    }

    /// <summary>The window opened with the given settings, which the test keeps to look at.</summary>
    private sealed class OpenWith(DesktopHost window, PlayerSettings settings) : IGameHost
    {
        /// <summary>The saved size and the revision right after the window opened.</summary>
        public (int Width, int Height, int Revision) SettingsAtOpen { get; private set; }

        public bool IsHeadless => false;

        public IInputSource Input => window.Input;

        public int ScreenWidth => window.ScreenWidth;

        public int ScreenHeight => window.ScreenHeight;

        public int ExitCode => window.ExitCode;

        public bool Open(BootContent content)
        {
            content.Settings = settings;
            bool open = window.Open(content);
            SettingsAtOpen = (settings.WindowWidth, settings.WindowHeight, settings.Revision);
            return open;
        }

        public bool NextFrame(out float dt) => window.NextFrame(out dt);

        public void Present(Engine engine, bool last) => window.Present(engine, last);

        public void Attach(Velmora.Platform.Authoring.EditorSession editor) => window.Attach(editor);

        public void Dispose() => window.Dispose();
    }
}
