using System.Diagnostics;
using System.Reflection;
using System.Text;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;
using Xunit.Abstractions;

namespace Velmora.Tests.Platform.Content.Fuzz;

/// <summary>
/// The shipped content and input scripts, mutated in seeded ways: each mutant loads whole or is refused with
/// fault lines that name a file and a place in it, within a time bound, never reading outside content/; mutants
/// that load boot and run frames. VELMORA_FUZZ_MUTANTS and VELMORA_FUZZ_SEED make a longer run (see the README).
/// </summary>
[Collection(ProcessWide.Name)]
public class ContentFuzzTests(ITestOutputHelper output)
{
    private const int Width = 1920;
    private const int Height = 1080;
    private const int Frames = 16;
    private const int MaxFailures = 30;

    private static readonly Assembly[] s_game = [typeof(GameAssembly).Assembly];

    [Fact]
    public void ShippedContentMutantsLoadWholeOrAreRefusedLineByLine()
    {
        (int count, int seed) = FuzzCheck.Settings(mutants: 400);
        using var content = new FuzzContent();
        var mutator = new ContentMutator(content.JsonFiles, content.Outside, KnownTypes());
        var run = new Tally();

        for (int i = 0; i < count && run.Failures.Count < MaxFailures; i++)
        {
            Mutant m = mutator.Next(seed, i);
            if (!Check(content, m, run, alone: true))
            {
                break;
            }
        }

        foreach (MutationKind kind in ContentMutator.Kinds)
        {
            output.WriteLine($"{kind}: {run.Loaded.GetValueOrDefault(kind)} loaded, {run.Refused.GetValueOrDefault(kind)} refused");
        }

        Report(run, $"seed {seed}: {count} mutants");

        // A fuzzer that never makes some kind, or whose mutants all load or all fail, proves little.
        Assert.All(ContentMutator.Kinds, k => Assert.True(run.Loaded.ContainsKey(k) || run.Refused.ContainsKey(k), $"no {k} mutant"));
        Assert.True(run.Loaded.Values.Sum() > count / 10 && run.Refused.Values.Sum() > count / 2, "too few mutants loaded or refused");
    }

    [Fact]
    public void MutantsThatLoadBootAndRunFramesWithASwimAndAShot()
    {
        (int count, int seed) = FuzzCheck.Settings(mutants: 400);
        int boots = Math.Max(200, count / 10);
        using var content = new FuzzContent();
        var mutator = new ContentMutator(content.JsonFiles, content.Outside, KnownTypes());
        var run = new Tally();

        // As shipped the copy boots; the first boot also warms up what the later ones use.
        Assert.Null(Boot((BootContent)FuzzCheck.Run(() => Prepare(content.Root)).Value!, content.Marker, 0).Error);
        for (int i = 0; run.Booted < boots && run.Failures.Count < MaxFailures && i < boots * 10; i++)
        {
            if (!Check(content, mutator.Next(seed, i, ContentMutator.LoadingKinds), run, alone: false))
            {
                break;
            }
        }

        Report(run, $"seed {seed}: {run.Booted} mutants booted for {Frames} frames");
        Assert.Equal(boots, run.Booted);
    }

    [Fact]
    public void InputScriptMutantsLoadWholeOrAreRefusedLineByLine()
    {
        (int count, int seed) = FuzzCheck.Settings(mutants: 300);
        int boots = Math.Max(30, count / 50);
        using var content = new FuzzContent();
        var mutator = new ContentMutator(content.JsonFiles, content.Outside, KnownTypes());
        BootContent level = Prepare(content.Root);
        string path = Path.Combine(content.Scripts, ContentMutator.ScriptFile);
        var run = new Tally();
        int loaded = 0;

        for (int i = 0; i < count && run.Failures.Count < MaxFailures; i++)
        {
            Mutant m = mutator.NextScript(seed, i);
            content.Apply(m, content.Scripts);
            try
            {
                // A script is the player's file, anywhere: its fault lines name it by the path it was given.
                Outcome read = FuzzCheck.Run(() => ScriptInput.Load(path, Width, Height));
                string? problem = FuzzCheck.Judge(read, f => f == path, marker: null, mustRefuse: false);
                if (problem == null && read.Value is ScriptInput script)
                {
                    loaded++;
                    problem = run.Booted++ < boots ? JudgeBoot(Boot(level, content.Marker, i, script)) : Poll(script);
                }

                if (problem != null)
                {
                    run.Failures.Add($"{m}: {problem}");
                }

                if (read.TimedOut)
                {
                    break;
                }
            }
            finally
            {
                content.Undo(m, content.Scripts);
            }
        }

        Report(run, $"seed {seed}: {count} script mutants, {loaded} loaded");
        Assert.True(loaded > count / 50 && loaded < count / 2, $"{loaded} of {count} loaded");
    }

    /// <summary>
    /// Damaged recordings replayed to their end: each plays whole or is refused with its fault lines, at load or as
    /// the replay reaches the line; one whose frame numbers do not rise by 1 is always refused, at that number.
    /// </summary>
    [Fact]
    public void RecordingMutantsReplayWholeOrAreRefusedAtTheirFault()
    {
        (int count, int seed) = FuzzCheck.Settings(mutants: 300);
        string path = Path.Combine(Directory.CreateTempSubdirectory("velmora-recordings").FullName, "session.json");
        var run = new Tally();
        var made = new Dictionary<RecordingMutation, int>();
        int refused = 0;
        for (int i = 0; i < count && run.Failures.Count < MaxFailures; i++)
        {
            (RecordingMutation kind, string what) = RecordingMutator.Write(seed, i, path);
            Outcome replay = FuzzCheck.Run(() =>
            {
                using var script = ScriptInput.Load(path, Width, Height);
                for (int f = 0; f < script.LastFrame; f++)
                {
                    script.NextFrameTime(0f);
                    script.Poll(new InputFrame());
                }

                return null;
            });

            string? problem = FuzzCheck.Judge(replay, f => f == path, marker: null, mustRefuse: false);
            if (problem == null && RecordingMutator.BreaksFrameNumbers(kind))
            {
                problem = replay.Error is ContentException { Errors: [{ JsonPath: var at }, ..] } && at.EndsWith(".frame", StringComparison.Ordinal)
                    ? null
                    : "replayed without a fault at the frame number" + (replay.Error is { } e ? ": " + e.Message : "");
            }

            if (problem != null)
            {
                run.Failures.Add($"#{i} {kind}: {what}: {problem}");
            }

            made[kind] = made.GetValueOrDefault(kind) + 1;
            refused += replay.Error != null ? 1 : 0;
        }

        // A recording cut short plays to its last whole line, so most truncated ones replay.
        Report(run, $"seed {seed}: {count} recording mutants, {refused} refused");
        Assert.All(RecordingMutator.Kinds, k => Assert.True(made.ContainsKey(k), $"no {k} mutant"));
    }

    /// <summary>One mutant applied, loaded the way the game loads it (and on its own), booted if it loaded; false when a load hung.</summary>
    private static bool Check(FuzzContent content, Mutant m, Tally run, bool alone)
    {
        content.Apply(m);
        try
        {
            HashSet<string> names = content.Names(m);
            Outcome prepared = FuzzCheck.Run(() => Prepare(content.Root, SceneFor(content.Root, m.File)));
            string? problem = FuzzCheck.Judge(prepared, names.Contains, content.Marker, m.MustRefuse);
            if (problem == null && alone)
            {
                problem = Alone(content.Root, m, names, content.Marker, prepared.Succeeded);
            }

            bool stillRunning = false;
            if (problem == null && prepared.Value is BootContent level)
            {
                run.Booted++;
                Outcome boot = Boot(level, content.Marker, m.Index);
                stillRunning = boot.StillRunning;
                problem = JudgeBoot(boot);
            }

            if (problem != null)
            {
                run.Failures.Add($"{m}: {problem}");
            }

            Dictionary<MutationKind, int> tally = prepared.Succeeded ? run.Loaded : run.Refused;
            tally[m.Kind] = tally.GetValueOrDefault(m.Kind) + 1;

            // A load that did not end still runs on its thread, over files the next mutant would change; a boot that
            // did not end would share the engine and the game's statics with the next one.
            return !prepared.TimedOut && !stillRunning;
        }
        finally
        {
            content.Undo(m);
        }
    }

    /// <summary>The mutated file loaded on its own, as what it is; a refusal stays a refusal on a second try.</summary>
    private static string? Alone(string root, Mutant m, HashSet<string> names, string marker, bool levelLoaded)
    {
        var loader = new ContentLoader(root, [typeof(Engine).Assembly, .. s_game]);
        Func<object?> load = m.File.Split('/')[0] switch
        {
            "templates" => () => loader.LoadTemplate(m.File),
            "assets" or "animation" => () => loader.LoadAsset<DataAsset>(m.File),
            "scenes" => () => loader.LoadScene(m.File),
            "sounds" => () => loader.LoadSounds(),
            _ when m.File == "settings/layers.json" => Layers,
            _ when m.File == "settings/audio.json" => () => loader.LoadAudioSettings(),
            _ => () => loader.LoadInputSettings(),
        };

        object Layers()
        {
            loader.EnsureLayers();
            return loader.Physics;
        }

        // A dangling content/ leaves a loader with nothing to read, which is no read outside it.
        Outcome first = FuzzCheck.Run(load);
        if (FuzzCheck.Judge(first, names.Contains, marker, m.MustRefuse && m.Edits[0] is not LinkRoot) is { } problem)
        {
            return "on its own: " + problem;
        }

        // A number out of its range is refused where it is written, whoever loads the file.
        if (m.OutOfRangeAt is { } at)
        {
            if (first.Succeeded)
            {
                return "loaded a value out of its range";
            }

            if (first.Error is ContentException refused && !refused.Errors.Any(e => e.File == m.File && e.JsonPath == at))
            {
                return $"refused, but with no fault line at {at}: {refused.Message}";
            }
        }

        // The level reaches every file, so what it takes loads on its own too; the other way round a file may
        // load and still not be what the level wants there.
        if (levelLoaded && !first.Succeeded)
        {
            return "loads with the level but not on its own";
        }

        if (first.Error is ContentException once)
        {
            Outcome again = FuzzCheck.Run(load);
            if (again.Error is not ContentException twice || twice.Message != once.Message)
            {
                return "refused once, then " + (again.Error == null ? "loaded" : FuzzCheck.Describe(again.Error));
            }
        }

        return null;
    }

    private static BootContent Prepare(string root, string scene = GameBoot.DefaultScene) => GameBoot.Prepare(root, scene, s_game);

    /// <summary>The level that reaches the file: itself for a scene, else the first level naming it, else the default one.</summary>
    private static string SceneFor(string root, string file)
    {
        if (file.StartsWith("scenes/", StringComparison.Ordinal))
        {
            return file;
        }

        // A mutant may have taken content/ itself away.
        string scenes = Path.Combine(root, "scenes");
        if (!Directory.Exists(scenes))
        {
            return GameBoot.DefaultScene;
        }

        string named = "\"" + file + "\"";
        foreach (string scene in Directory.GetFiles(scenes, "*.scene.json").Order(StringComparer.Ordinal))
        {
            if (File.ReadAllText(scene).Contains(named, StringComparison.Ordinal))
            {
                return "scenes/" + Path.GetFileName(scene);
            }
        }

        return GameBoot.DefaultScene;
    }

    /// <summary>
    /// Starts the level in an engine and runs its frames (by default swimming and firing one shot); the running
    /// scene holds nothing of the canary.
    /// </summary>
    private static readonly Lazy<string> s_dataFolder = new(() => Directory.CreateTempSubdirectory("velmora-fuzz-data-").FullName);

    private static Outcome Boot(BootContent content, string marker, int seed, ScriptInput? script = null) => FuzzCheck.Run(() =>
    {
        Engine engine = GameStatics.NewEngine(script ?? SwimAndShoot());
        engine.SetScreen(Width, Height);

        // A script's keys may save a picture, which goes to the player's folder.
        engine.Context.Folders.DataPath = s_dataFolder.Value;
        GameBoot.Start(engine, content, seed);
        for (int f = 0; f < Frames; f++)
        {
            engine.Frame(1f / 60f);
        }

        using var dump = new MemoryStream();
        SceneWriter.Write(engine.Scene, dump, SceneWriteMode.Runtime);
        return Encoding.UTF8.GetString(dump.ToArray()).Contains(marker, StringComparison.Ordinal)
            ? throw new InvalidOperationException("the canary from outside content/ is in the running scene")
            : null;
    });

    /// <summary>A finger swimming on the left half, and one aiming on the right that lets go (a shot) before the last frame.</summary>
    private static ScriptInput SwimAndShoot()
    {
        static ScriptFrame At(int frame, int id, TouchPhase phase, float x, float y) =>
            new() { Frame = frame, Touches = [new ScriptTouch { Id = id, Phase = phase, X = x, Y = y }] };

        return new ScriptInput(Width, Height,
        [
            At(2, 0, TouchPhase.Began, 300, 500),
            At(4, 0, TouchPhase.Moved, 450, 620),
            At(10, 1, TouchPhase.Began, 1700, 500),
            At(11, 1, TouchPhase.Moved, 1700, 575),
            At(14, 1, TouchPhase.Ended, 1700, 575),
            At(15, 0, TouchPhase.Ended, 450, 620),
        ]);
    }

    /// <summary>Null when the boot ran its frames in time without a throw.</summary>
    private static string? JudgeBoot(Outcome boot)
    {
        if (boot.TimedOut || boot.Elapsed > FuzzCheck.Limit)
        {
            return $"boot took over {FuzzCheck.Limit.TotalSeconds} s";
        }

        return boot.Error is { } e ? "boot " + FuzzCheck.Describe(e) : null;
    }

    /// <summary>A script that loaded feeds its frames of input without a fault.</summary>
    private static string? Poll(ScriptInput script)
    {
        Outcome poll = FuzzCheck.Run(() =>
        {
            for (int f = 0; f < Frames; f++)
            {
                script.Poll(new InputFrame());
            }

            return null;
        });
        return poll.Error is { } e ? "poll " + FuzzCheck.Describe(e) : poll.TimedOut ? "poll did not end in time" : null;
    }

    private void Report(Tally run, string summary)
    {
        output.WriteLine(summary);
        Assert.True(run.Failures.Count == 0, summary + "\n" + string.Join('\n', run.Failures));
    }

    private static string[] KnownTypes() =>
    [
        .. new[] { typeof(Engine).Assembly, typeof(GameAssembly).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal),
    ];

    private sealed class Tally
    {
        public Dictionary<MutationKind, int> Loaded { get; } = new();

        public Dictionary<MutationKind, int> Refused { get; } = new();

        public List<string> Failures { get; } = new();


        public int Booted { get; set; }
    }
}
