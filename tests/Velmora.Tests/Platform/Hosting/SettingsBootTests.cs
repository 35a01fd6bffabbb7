/*
 * Checks which kinds of run read and write the player's settings file, and when changes reach the
 * disk. Boot plays a scene with one SettingsProbe, which notes the volume it starts with and
 * passes each frame to the callback a test has installed. FakeWindow wraps a headless host so that
 * GameBoot sees a window without one being opened. Probe and tests meet only in static fields, so
 * a test sets OnFrame before it boots and clears it afterwards.
 */
using System.Text.Json;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Authoring;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Rendering;

namespace Velmora.Tests.Platform.Hosting;

/// <summary>A window as the boot sees one, with a headless host's clock and script; it closes after the given frame.</summary>
internal sealed class FakeWindow(HeadlessHost inner, bool scripted, int closeAfter = int.MaxValue) : IGameHost
{
    private int _frames;

    public bool IsHeadless => false;

    public bool IsScripted => scripted;

    public IInputSource Input => inner.Input;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public int ExitCode => 0;

    public bool Open(BootContent content) => inner.Open(content);

    public bool NextFrame(out float dt)
    {
        // Only the frame time is taken from the inner host; its answer on whether to go on is
        // dropped, so closeAfter alone decides when this window closes.
        inner.NextFrame(out dt);
        // The count is compared before it is raised: with closeAfter 5 the first five calls return
        // true and the sixth false, so five frames are played.
        return _frames++ < closeAfter;
    }

    public void Present(Engine engine, bool last)
    {
    }

    public void Attach(Velmora.Platform.Authoring.EditorSession editor)
    {
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>Plays with the settings as a menu would: what it saw at the start, then its frame's changes.</summary>
[RunsWhilePaused]
public sealed class SettingsProbe : Component
{
    public static float SeenVolume;
    public static Action<int, PlayerSettings>? OnFrame;

    /// <summary>
    /// Counts the probe's own updates from 1. They go on during a pause, which is what lets a
    /// callback resume the run on a later frame.
    /// </summary>
    private int _frame;

    protected override void Update()
    {
        PlayerSettings s = Application.Settings;
        // The volume is read before the callback runs, so a change made by the test cannot pass
        // for the value the run started with.
        if (++_frame == 1)
        {
            SeenVolume = s.MasterVolume;
        }

        OnFrame?.Invoke(_frame, s);
    }
}

[Collection(ProcessWide.Name)]
public class SettingsBootTests
{
    private const string Level = "scenes/S.scene.json";
    /// <summary>
    /// 0.5 differs both from the 1 seen when the file is not read and from the 0.25 the test sets,
    /// so each outcome can be told apart.
    /// </summary>
    private const string Saved = "{ \"masterVolume\": 0.5 }";

    public enum Run
    {
        Window,
        Edit,
        Record,
        Headless,
        Scripted,
        Replay,
    }

    /// <summary>
    /// The content folder lasts only for the run, while the data folder belongs to the caller, who
    /// reads the settings and the dump from it afterwards.
    /// </summary>
    private static int Boot(IGameHost host, TempFolder data, bool edit = false, string? record = null, string? dump = null, int frames = 4)
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            [Level] = """{ "objects": [{ "name": "A", "components": [{ "type": "SettingsProbe" }] }] }""",
        });
        return GameBoot.Run(
            host,
            new BootOptions
            {
                ContentRoot = content.Root,
                ScenePath = Level,
                GameAssemblies = [typeof(SettingsProbe).Assembly],
                Frames = frames,
                DataFolder = data.Path,
                Edit = edit,
                RecordPath = record,
                DumpPath = dump,
            },
            new StringWriter());
    }

    [Theory]
    [InlineData(Run.Window, true)]
    [InlineData(Run.Edit, true)]
    [InlineData(Run.Record, true)]
    [InlineData(Run.Headless, false)]
    [InlineData(Run.Scripted, false)]
    [InlineData(Run.Replay, false)]
    public void OnlyARunThePlayerPlaysReadsAndWritesTheirSettings(Run run, bool owns)
    {
        using var data = new TempFolder();
        string file = data[SettingsFile.FileName];
        File.WriteAllText(file, Saved);
        SettingsProbe.OnFrame = (frame, s) =>
        {
            if (frame == 2)
            {
                s.MasterVolume = 0.25f;
                s.MarkChanged();
            }
        };

        // Record has no arm of its own and gets the same plain headless host as Headless. The
        // record path passed to Boot is all that makes that run use the player's settings.
        IGameHost host = run switch
        {
            Run.Window => new FakeWindow(new HeadlessHost(new HeadlessOptions()), scripted: false),

            // The probe is game code: the editor plays for it to run.
            Run.Edit => new ModeHost(new FakeWindow(new HeadlessHost(new HeadlessOptions()), scripted: false), ModeHost.PlayAtOnce),
            Run.Replay => new FakeWindow(new HeadlessHost(new HeadlessOptions { Script = new ScriptInput(640, 480) }), scripted: true),
            Run.Scripted => new HeadlessHost(new HeadlessOptions { Script = new ScriptInput(640, 480) }),
            _ => new HeadlessHost(new HeadlessOptions()),
        };
        string dump = data["out/state.json"];
        int code = Boot(host, data, edit: run == Run.Edit, record: run == Run.Record ? data["session.json"] : null, dump: dump);
        SettingsProbe.OnFrame = null;

        Assert.Equal(0, code);
        Assert.Equal(owns ? 0.5f : 1f, SettingsProbe.SeenVolume);
        // A run that owns the settings starts from the saved 0.5 and leaves 0.25 in the file; the
        // others start from 1 and leave the saved 0.5 as it was.
        Assert.Equal(owns ? 0.25 : 0.5, JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("masterVolume").GetDouble());

        // The dump shows the settings the run ended with, and that it was not paused.
        using var state = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.False(state.RootElement.GetProperty("paused").GetBoolean());
        JsonElement settings = state.RootElement.GetProperty("settings");
        // The change holds in memory for each kind of run, so the dump shows 0.25 even where the
        // file was not written.
        Assert.Equal(0.25, settings.GetProperty("masterVolume").GetDouble());
        Assert.Equal("W", settings.GetProperty("bindings").GetProperty("swimUp").GetProperty("key").GetString());
    }

    [Fact]
    public void ChangesWhilePausedAreWrittenOnceAtTheResumeAndTheLastOnesAsTheWindowCloses()
    {
        using var data = new TempFolder();
        string file = data[SettingsFile.FileName];
        var seen = new List<string?>();
        SettingsProbe.OnFrame = (frame, s) =>
        {
            EngineContext run = Engine.Running;
            // The file is read before this frame's change is made, so seen[i] is what the frames
            // before frame i + 1 left on disk.
            seen.Add(File.Exists(file) ? File.ReadAllText(file) : null);
            switch (frame)
            {
                case 1:
                    (s.MasterVolume, run.Paused) = (0.3f, true);
                    s.MarkChanged();
                    break;
                case 2:
                    s.EffectsVolume = 0.4f;
                    s.MarkChanged();
                    break;
                // This frame resumes without changing a setting. The file is still missing here
                // and by frame 4 holds the changes of both frames 1 and 2.
                case 3:
                    run.Paused = false;
                    break;
                // Frame 5 is the last one played and it leaves the run paused, so no resume can
                // write this change; only the closing of the window does.
                case 5:
                    (s.AmbienceVolume, run.Paused) = (0.6f, true);
                    s.MarkChanged();
                    break;
            }
        };

        int code = Boot(new FakeWindow(new HeadlessHost(new HeadlessOptions()), scripted: false, closeAfter: 5), data, frames: 100);
        SettingsProbe.OnFrame = null;

        Assert.Equal(0, code);
        Assert.Equal([null, null, null], seen[..3]);
        var both = new PlayerSettings { MasterVolume = 0.3f, EffectsVolume = 0.4f };
        Assert.Equal(System.Text.Encoding.UTF8.GetString(PlayerFiles.Text(both)), seen[3]);
        both.AmbienceVolume = 0.6f;
        Assert.Equal(System.Text.Encoding.UTF8.GetString(PlayerFiles.Text(both)), File.ReadAllText(file));
    }
}
