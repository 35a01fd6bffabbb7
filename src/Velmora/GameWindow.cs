using System.Reflection;
using Velmora.Desktop;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora;

/// <summary>Plays the game in a window; content faults are reported before it opens.</summary>
internal static class GameWindow
{
    public static int Run(CommandLine c, IReadOnlyList<Assembly> gameAssemblies)
    {
        var options = new DesktopOptions
        {
            Width = c.Width,
            Height = c.Height,
            Fullscreen = c.Fullscreen,
            Frames = c.Frames,
            ScreenshotPath = c.Screenshot,
        };

        try
        {
            if (c.LogFile != null)
            {
                Platform.Log.OpenFile(c.LogFile);
            }

            // Content is checked before a window appears, so a bad file never leaves a blank window behind.
            BootContent content = GameBoot.Prepare(c.ContentRoot, c.Scene, gameAssemblies);
            Desktop.Ui.UiRenderer.ContentDirectory = content.Root;
            Platform.Engine? running = null;
            int code = DesktopHost.Run(options, engine =>
            {
                running = engine;
                GameBoot.Start(engine, content, c.Seed);
            });

            // The live state after the last frame, as the headless host writes it: handy to check what a player did.
            if (c.Dump != null && running != null)
            {
                GameBoot.Dump(running.Scene, c.Dump);
            }

            return code;
        }
        catch (ContentException e)
        {
            // One line per fault.
            Console.Error.WriteLine(e.Message);

            return HeadlessHost.ExitContentError;
        }
        catch (GameBootException e)
        {
            Console.Error.WriteLine(e.Message);
            return HeadlessHost.ExitContentError;
        }
        finally
        {
            Platform.Log.CloseFile();
        }
    }
}
