using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;
using PlatformRenderTexture = Velmora.Platform.Rendering.RenderTexture;

namespace Velmora.Desktop.Rendering;

// Cameras with a target texture: their GPU textures, drawn before the screen pass and read back.
public sealed partial class SceneRenderer
{
    private readonly Dictionary<PlatformCamera, TargetSlot> _targets = new();
    private readonly List<PlatformCamera> _gone = new();
    private int _targetFrame;

    /// <summary>
    /// Renders each live camera of the scene that has a target texture into its GPU texture, from its own pose.
    /// Call outside drawing, before the screen pass. Textures of cameras gone or without a target are freed.
    /// </summary>
    public void DrawTargets(Scene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _targetFrame++;
        _walked = null;
        IReadOnlyList<PlatformCamera> cameras = scene.Engine.Context.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            PlatformCamera camera = cameras[i];
            if (camera.TargetTexture is not { } target || !camera.IsActiveAndEnabled || camera.GameObject.Scene != scene)
            {
                continue;
            }

            TargetSlot slot = Slot(camera, target);
            slot.Frame = _targetFrame;
            DrawnCount = 0;
            DrawCalls = 0;
            DrawnTriangles = 0;
            Raylib.BeginTextureMode(slot.Texture);
            DrawCamera(scene, camera, null, slot.Width, slot.Height, camera.FogDensity);
            Raylib.EndTextureMode();
            slot.Rendered = true;
        }

        foreach ((PlatformCamera camera, TargetSlot slot) in _targets)
        {
            if (slot.Frame != _targetFrame)
            {
                _gone.Add(camera);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            Raylib.UnloadRenderTexture(_targets[_gone[i]].Texture);
            _targets.Remove(_gone[i]);
        }

        _gone.Clear();
    }

    /// <summary>
    /// What the camera last rendered into its target, top row first, opaque; its clear colour when nothing has
    /// been rendered there yet. Call outside drawing.
    /// </summary>
    public unsafe PixelImage ReadTarget(PlatformCamera camera)
    {
        PlatformRenderTexture target = camera.TargetTexture ?? throw new InvalidOperationException($"{camera.GameObject.Name}'s camera has no target texture.");
        if (!_targets.TryGetValue(camera, out TargetSlot? slot) || !slot.Rendered
            || slot.Width != target.PixelWidth || slot.Height != target.PixelHeight)
        {
            return PixelImage.Filled(target.PixelWidth, target.PixelHeight, camera.ClearColor with { A = 1f });
        }

        // GL keeps rows bottom first.
        Image image = Raylib.LoadImageFromTexture(slot.Texture.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return CopyOpaque(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// An R8G8B8A8 image's pixels with alpha set to 255: see-through meshes blend the target's alpha down, and a
    /// saved picture of the water must not come out see-through.
    /// </summary>
    internal static unsafe PixelImage CopyOpaque(Image image)
    {
        var copy = new PixelImage(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, copy.Pixels.Length).CopyTo(copy.Pixels);
        byte[] p = copy.Pixels;
        for (int i = 3; i < p.Length; i += 4)
        {
            p[i] = 255;
        }

        return copy;
    }

    private TargetSlot Slot(PlatformCamera camera, PlatformRenderTexture target)
    {
        int w = target.PixelWidth;
        int h = target.PixelHeight;
        if (_targets.TryGetValue(camera, out TargetSlot? slot))
        {
            if (slot.Width == w && slot.Height == h)
            {
                return slot;
            }

            // Resized by an edit: a new texture of the new size.
            Raylib.UnloadRenderTexture(slot.Texture);
        }
        else
        {
            slot = new TargetSlot();
            _targets[camera] = slot;
        }

        slot.Texture = Raylib.LoadRenderTexture(w, h);
        slot.Width = w;
        slot.Height = h;
        slot.Rendered = false;
        return slot;
    }

    /// <summary>A camera's GPU target and the size it was made at.</summary>
    private sealed class TargetSlot
    {
        public RenderTexture2D Texture;
        public int Width;
        public int Height;
        public int Frame;
        public bool Rendered;
    }
}
