using Raylib_cs;
using Velmora.Bench.Render;
using Velmora.Desktop.Rendering;

namespace Velmora.Bench.Memory;

/// <summary>
/// The floor's own process: a plain raylib window of the game's size and flags that loads a recorded frame,
/// uploads its meshes with the game's shaders and draws it frame after frame, with nothing of the engine loaded.
/// </summary>
internal static class BareWindow
{
    public static int Run(string frameFile, int width, int height, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("memory: the bare window did not open");
            return 1;
        }

        Raylib.SetTargetFPS(60);
        List<SceneRenderer.RecordedPass> passes = RecordedFrameFile.Read(frameFile);
        using (var bare = new BareDrawer())
        {
            var noHud = new List<Desktop.Ui.UiRenderer.RecordedUiDraw>();
            for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
            {
                bare.Frame(passes, noHud);
            }
        }

        RecordedFrameFile.Unload(passes);
        Raylib.CloseWindow();
        return 0;
    }
}
