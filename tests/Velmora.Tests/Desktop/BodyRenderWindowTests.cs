/*
 * Plays the repository's default scene in a real window and checks what is drawn and what drawing
 * costs. 300 frames warm up caches and first-time work, the last of them recorded; 60 more are
 * then measured for allocations. Each turn keeps the order NextFrame, Frame, Present, with a fixed
 * step of 1/60 s.
 */
using Velmora.Desktop;
using Velmora.Desktop.Rendering;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Tests.Game;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class BodyRenderWindowTests
{
    [DisplayFact]
    public void Level01sFishBodiesAreDrawnAndItsSteadyFramesDrawWithoutAllocating()
    {
        var host = new DesktopHost(new DesktopOptions { Width = 640, Height = 360, VSync = false, TargetFps = 0 });
        BootContent content = GameBoot.Prepare(RepoContent.Root, GameBoot.DefaultScene, [typeof(Velmora.Game.GameAssembly).Assembly]);
        Assert.True(host.Open(content));
        try
        {
            Engine engine = GameStatics.NewEngine(host.Input);
            engine.SetScreen(host.ScreenWidth, host.ScreenHeight);
            GameBoot.Start(engine, content, seed: 1);
            SceneRenderer renderer = host.Renderer!;
            var passes = new List<SceneRenderer.RecordedPass>();
            for (int frame = 0; frame < 300; frame++)
            {
                // Recording only frame 299 keeps the list to the passes of one settled frame.
                renderer.Recording = frame == 299 ? passes : null;
                host.NextFrame(out _);
                engine.Frame(1f / 60f);
                host.Present(engine, last: false);
            }

            // Recording must be off before measuring, as filling the list could itself allocate.
            renderer.Recording = null;
            Assert.NotEmpty(engine.Scene.FindObjectsOfType<BodyRenderer>());
            Assert.Contains(passes[^1].Draws, d => d.Body != null);

            // Drawing only: the game's own frame is measured by its own tests.
            long allocated = 0;
            for (int frame = 0; frame < 60; frame++)
            {
                host.NextFrame(out _);
                engine.Frame(1f / 60f);
                // The counter is read right around Present and covers this thread only, so input
                // and game logic stay out of the sum.
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Present(engine, last: false);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(0, allocated);
        }
        finally
        {
            host.Dispose();
        }
    }
}
