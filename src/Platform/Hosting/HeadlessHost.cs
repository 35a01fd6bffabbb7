using System.Reflection;
using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

public sealed class HeadlessOptions
{
    public string ScenePath { get; set; } = GameBoot.DefaultScene;

    public int Frames { get; set; } = 1;

    public float DeltaTime { get; set; } = 1f / 60f;

    public int Seed { get; set; }

    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    public string? InputScript { get; set; }

    public string? DumpPath { get; set; }

    public string? LogPath { get; set; }

    public string? ContentRoot { get; set; }
}

/// <summary>Runs the game without a window: fixed frame time, scripted input, optional state dump.</summary>
public static class HeadlessHost
{
    public const int ExitOk = 0;
    public const int ExitRunFailed = 1;
    public const int ExitContentError = 2;

    public static int Run(HeadlessOptions options, IReadOnlyList<Assembly> gameAssemblies, TextWriter errors)
    {
        int frame = 0;
        try
        {
            if (options.LogPath != null)
            {
                Log.OpenFile(options.LogPath);
            }

            IInputSource input = options.InputScript != null
                ? ScriptInput.Load(options.InputScript, options.ScreenWidth, options.ScreenHeight)
                : new ScriptInput(options.ScreenWidth, options.ScreenHeight);

            BootContent content = GameBoot.Prepare(options.ContentRoot, options.ScenePath, gameAssemblies);
            var engine = new Engine(input);

            // Creation steps read the screen before the first frame's input has set it.
            Input.SetScreenBeforeFirstFrame(options.ScreenWidth, options.ScreenHeight);
            GameBoot.Start(engine, content, options.Seed);
            for (frame = 1; frame <= options.Frames; frame++)
            {
                engine.Frame(options.DeltaTime);
            }

            if (options.DumpPath != null)
            {
                GameBoot.Dump(engine.Scene, options.DumpPath);
            }

            // Leave nothing live behind (main camera, canvases) for a later run in the same process.
            engine.LoadScene("", static () => []);
            return ExitOk;
        }
        catch (ContentException e)
        {
            // One line per fault.
            errors.WriteLine(e.Message);

            return ExitContentError;
        }
        catch (InputScriptException e)
        {
            errors.WriteLine(e.Message);
            return ExitContentError;
        }
        catch (GameBootException e)
        {
            errors.WriteLine(e.Message);
            return ExitContentError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"run failed: {e.Message}");
            return ExitRunFailed;
        }
        catch (Exception e) when (frame > 0)
        {
            // A fault in game code: say where, and keep the trace for whoever fixes it.
            errors.WriteLine($"run failed in frame {frame}: {e}");
            return ExitRunFailed;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
