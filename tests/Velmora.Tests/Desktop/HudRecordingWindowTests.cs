/*
 * Checks that a recorded HUD, when replayed, gives the same pixels as the UI renderer's own
 * drawing. It runs the real first scene for a while, then draws the HUD and its replay one after
 * the other in a single frame, reading the screen back after each.
 */
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Ui;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class HudRecordingWindowTests
{
    // The render benchmark's floor repeats the recorded HUD: a call missed or recorded wrong makes it cheaper than the game.
    [DisplayFact]
    public void Level01sRecordedHudReplaysToTheVeryPixelsTheUiRendererDrew()
    {
        var host = new DesktopHost(new DesktopOptions { Width = 640, Height = 360, VSync = false, TargetFps = 0 });
        BootContent content = GameBoot.Prepare(RepoContent.Root, GameBoot.DefaultScene, [typeof(Velmora.Game.GameAssembly).Assembly]);
        Assert.True(host.Open(content));
        try
        {
            // Its shader goes before the window does.
            using var shapes = new RoundedRects();
            Engine engine = GameStatics.NewEngine(host.Input);
            engine.SetScreen(host.ScreenWidth, host.ScreenHeight);
            GameBoot.Start(engine, content, seed: 1);
            // Steps of a fixed 1/60 s, half a second in all, with a fixed seed, so the HUD's state
            // does not hang on the machine's speed.
            for (int frame = 0; frame < 30; frame++)
            {
                host.NextFrame(out _);
                engine.Frame(1f / 60f);
                host.Present(engine, last: false);
            }

            UiRenderer ui = host.Ui!;
            var hud = new List<UiRenderer.RecordedUiDraw>();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Recording is on for this one draw only, so the list holds exactly one HUD.
            ui.Recording = hud;
            ui.Draw(engine.Scene);
            ui.Recording = null;
            int[] drawn = Screen();
            // Without a second clear the replay would land on top of the first drawing, and a
            // missed call would go unnoticed.
            Raylib.ClearBackground(Color.Black);
            UiRenderer.Replay(hud, shapes);
            int[] replayed = Screen();
            Raylib.EndDrawing();

            // These three keep the comparison from passing on nothing: two black screens would
            // also be equal.
            Assert.Contains(hud, d => d.Kind == UiRenderer.UiDrawKind.Text);
            Assert.Contains(hud, d => d.Kind != UiRenderer.UiDrawKind.Text);
            Assert.Contains(drawn, p => p != 0);
            Assert.True(drawn.AsSpan().SequenceEqual(replayed), "the replayed HUD differs from the drawn one");
        }
        finally
        {
            host.Dispose();
        }
    }

    private static int[] Screen()
    {
        // Raylib batches its draw calls; they must be flushed or the read-back would miss the
        // latest ones.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int[] pixels = new int[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    // Packs red, green and blue and leaves alpha out, so black is 0 and white is
                    // 16777215.
                    pixels[(y * image.Width) + x] = c.R | (c.G << 8) | (c.B << 16);
                }
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
