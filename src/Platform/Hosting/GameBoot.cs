using System.Diagnostics;
using System.Reflection;
using Velmora.Platform.Audio;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

/// <summary>The one way a run starts, for the window and the headless host alike.</summary>
public static class GameBoot
{
    public const string DefaultScene = "scenes/Level01.scene.json";

    public const int ExitOk = 0;
    public const int ExitRunFailed = 1;
    public const int ExitContentError = 2;

    /// <summary>
    /// Checks content (bad content exits 2 with one line per fault, before any window opens), opens the host,
    /// starts the level, runs frames, writes the dump. A fault in game code exits 1 with one line naming the
    /// frame, 0 for the level's start-up.
    /// </summary>
    public static int Run(IGameHost host, BootOptions options, TextWriter errors)
    {
        int frame = -1;
        InputRecorder? recorder = null;
        WavWriter? audioOut = null;
        SettingsFile? settingsFile = null;
        TextWriter? previousOutput = Log.Output;
        try
        {
            Log.Output = errors;
            if (options.LogPath != null)
            {
                Log.OpenFile(options.LogPath);
            }

            BootContent content = Prepare(options.ContentRoot, options.ScenePath, options.GameAssemblies);
            string dataPath = Path.GetFullPath(options.DataFolder ?? DataFolders.PlatformDefault());

            // Only a run the player plays (a window, a recording of one) reads and writes their settings: a scripted
            // run plays with its script's or the defaults, so the same seed and script play the same anywhere.
            settingsFile = OwnsSettings(host, options) ? SettingsFile.Load(Path.Combine(dataPath, SettingsFile.FileName)) : null;
            content.Settings = settingsFile?.Settings ?? new PlayerSettings();
            if (!host.Open(content))
            {
                return ExitRunFailed;
            }

            if (options.Edit && options.RecordPath != null)
            {
                throw new GameBootException("a recording is of play: the editor's edits would not be in it");
            }

            var script = host.Input as ScriptInput;

            script?.CheckScheduled(options.Frames);
            string level = NormalizeScenePath(options.ScenePath);
            if (settingsFile == null && script?.Settings is { } scripted)
            {
                content.Settings = scripted;
            }

            // A replay shows the best its session began with and leaves the file alone; the editor's dives are the
            // author's trials, not the player's.
            var progress = new ProgressState();
            if (script?.Recording is { } recorded)
            {
                progress.Replay(level, recorded.Best);
            }
            else
            {
                progress.Load(dataPath, level, save: !options.Edit);
            }

            // Before the engine, so a file that cannot be written stops the run before anything is played.
            recorder = options.RecordPath == null ? null : new InputRecorder(options.RecordPath, host.Input, new ScriptRecording
            {
                Seed = options.Seed,
                Scene = level,
                Screen = new ScriptScreen { Width = host.ScreenWidth, Height = host.ScreenHeight },
                Best = progress.BestPoints,
                Settings = content.Settings,
            });
            var engine = new Engine(recorder ?? host.Input);
            engine.Context.IsHeadless = host.IsHeadless;
            engine.Context.Folders.DataPath = dataPath;
            engine.Context.Progress = progress;
            engine.Context.Settings = content.Settings;

            // A script's keys follow the live bindings, which the menu may change mid-run.
            script?.Settings = engine.Context.Settings;
            if (host.Capture is { } capture)
            {
                engine.Context.Capture = capture;
            }

            if (options.AudioOutPath != null)
            {
                audioOut = new WavWriter(options.AudioOutPath);
                engine.Context.Audio.Output = audioOut;
            }

            // Creation steps read the screen before the first frame's input has set it.
            engine.SetScreen(host.ScreenWidth, host.ScreenHeight);

            // Made before the level starts: creation steps may ask whether they run in the editor.
            EditorSession? editor = options.Edit ? new EditorSession(engine, content.Loader, content.Scene) : null;
            if (editor != null)
            {
                host.Attach(editor);
            }

            frame = 0;
            Start(engine, content, options.Seed);

            // A played window picks up content changes too; a headless run stays what its files were at start, and
            // so does a session recorded or replayed, which must play the same again.
            bool reproducible = host.IsHeadless || recorder != null || script?.Recording != null;
            ContentReloader? reloader = editor?.Reloader ?? (reproducible ? null : new ContentReloader(engine, content.Loader, content.Scene));
            if (reloader != null && editor == null)
            {
                host.Watch(reloader);
            }

            // Quitting (the menu's Quit, a signal, the window's close button) only ends the loop: everything after it
            // (dump, recording closed whole, the player's settings saved) runs the same for every way out.
            while ((options.Frames is not int limit || frame < limit) && !options.Stop.IsCancellationRequested)
            {
                if (!host.NextFrame(out float dt))
                {
                    break;
                }

                reloader?.Poll();
                if (editor == null || editor.TakeFrame())
                {
                    frame++;
                    if (script?.Upcoming is { } entry)
                    {
                        ApplyScripted(editor, entry);
                    }

                    if (recorder != null)
                    {
                        recorder.FrameTime = dt;
                    }

                    engine.Frame(dt);
                }

                // A burst of changes in the pause menu is written once, as the menu closes.
                if (settingsFile != null && !engine.Context.Paused)
                {
                    settingsFile.SaveIfChanged();
                }

                host.Present(engine, last: frame == options.Frames);
                if (engine.Context.QuitRequested)
                {
                    break;
                }
            }

            frame = -1;
            audioOut?.Finish();
            if (options.DumpPath != null)
            {
                Dump(engine.Scene, options.DumpPath, editor != null ? engine.Context.Gizmos.Shapes : null, engine.Context.Audio.Started, engine.Context, editor?.LoadedAssets());
            }

            return host.ExitCode;
        }
        catch (ContentException e) when (frame > 0)
        {
            // A scripted edit the live scene cannot take, or a recording's line found faulty as the replay reached
            // it: the script is at fault, not the game.
            errors.WriteLine(e.Message);
            return ExitContentError;
        }
        catch (Exception e) when (frame >= 0)
        {
            errors.WriteLine($"run failed in frame {frame}: {Describe(e)}");
            return ExitRunFailed;
        }
        catch (Exception e) when (e is ContentException or GameBootException)
        {
            // One line per fault.
            errors.WriteLine(e.Message);
            return ExitContentError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"run failed: {e.Message}");
            return ExitRunFailed;
        }
        finally
        {
            // However the run ends (the frame limit, a quit, the window closed, a fault), what the player set lasts.
            settingsFile?.SaveIfChanged();
            recorder?.Dispose();
            audioOut?.Dispose();
            host.Dispose();
            Log.CloseFile();
            Log.Output = previousOutput;
        }
    }

    /// <summary>Whether the run reads the player's settings file and writes it back: a played window, the editor's, a recorded session.</summary>
    internal static bool OwnsSettings(IGameHost host, BootOptions options) =>
        !host.IsScripted && (!host.IsHeadless || options.RecordPath != null);

    /// <summary>One line: the exception, its message and the method it came from.</summary>
    private static string Describe(Exception e)
    {
        MethodBase? origin = new StackTrace(e).GetFrame(0)?.GetMethod();
        string where = origin?.DeclaringType is { } type ? $" (in {type.Name}.{origin.Name})" : "";
        string message = e.Message.ReplaceLineEndings(" ");
        return $"{e.GetType().FullName}: {message}{where}";
    }

    /// <summary>The content folder: the given one, or the first content/ found walking up from the program and the working folder.</summary>
    public static string FindContentRoot(string? given = null)
    {
        if (given != null)
        {
            string full = Path.GetFullPath(given);
            return Directory.Exists(full) ? full : throw new GameBootException($"{given}: expected a content folder, found nothing there");
        }

        return TryFindContentRoot()
            ?? throw new GameBootException("content/: expected the game's content folder above the program or the working folder, found none");
    }

    /// <summary>The first content/ (one holding scenes/) walking up from the program, then from the working folder; null if none.</summary>
    public static string? TryFindContentRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>Scene paths are relative to content/; a leading "content/" is accepted too.</summary>
    public static string NormalizeScenePath(string scenePath)
    {
        string p = scenePath.Replace('\\', '/');
        return p.StartsWith("content/", StringComparison.Ordinal) ? p["content/".Length..] : p;
    }

    /// <summary>
    /// Finds content, reads its settings and checks the scene through and through, before any window or engine
    /// exists; throws <see cref="ContentException"/> or <see cref="GameBootException"/> on bad content.
    /// </summary>
    public static BootContent Prepare(string? contentRoot, string scenePath, IReadOnlyList<Assembly> gameAssemblies)
    {
        string root = FindContentRoot(contentRoot);
        var assemblies = new List<Assembly> { typeof(Engine).Assembly };
        foreach (Assembly a in gameAssemblies)
        {
            if (!assemblies.Contains(a))
            {
                assemblies.Add(a);
            }
        }

        var content = new ContentLoader(root, assemblies);
        content.EnsureLayers();
        content.LoadInputSettings();
        SceneAsset scene = content.LoadScene(NormalizeScenePath(scenePath));
        return new BootContent(root, content, scene) { Sounds = content.LoadSounds(), AudioSettings = content.LoadAudioSettings() };
    }

    /// <summary>Hands the content settings to the engine, seeds its random numbers and loads the prepared level.</summary>
    public static void Start(Engine engine, BootContent content, int seed)
    {
        engine.UseSettings(content.Loader.Physics, content.Loader.AxisBindings);
        engine.Context.Random.Seed(seed);
        engine.Context.Audio.UseRecipes(content.Sounds);
        engine.Context.Audio.Settings = content.AudioSettings;
        engine.Context.Audio.Seed(seed);
        engine.LoadScene(content.Scene.Name, content.Scene.Build);
    }

    /// <summary>Edits and editor actions are the tool's: a script may make them only in authoring mode.</summary>
    private static void ApplyScripted(EditorSession? editor, ScriptFrame entry)
    {
        if (editor != null)
        {
            editor.Apply(entry);
            return;
        }

        ScriptEdit? edit = entry.Edits is [var e, ..] ? e : null;
        ScriptAction? action = entry.Actions is [var a, ..] ? a : null;
        ScriptOp? op = entry.Ops is [var o, ..] ? o : null;
        if (edit != null || action != null || op != null)
        {
            (string file, string path) = edit != null ? (edit.File, edit.Path) : action != null ? (action.File, action.Path) : (op!.File, op.Path);
            throw new ContentException(new ContentError(file, path, "edits, editor actions and editor commands only in authoring mode (--edit)", "one in a played run").ToString());
        }
    }

    public static void Dump(
        Scene scene, string path, IReadOnlyList<GizmoShape>? gizmos = null, IReadOnlyList<SoundStarted>? sounds = null, EngineContext? run = null, IReadOnlyList<DataAsset>? assets = null)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using FileStream stream = File.Create(path);
        SceneWriter.Write(scene, stream, SceneWriteMode.Runtime, gizmos, sounds, run, assets);
    }
}
