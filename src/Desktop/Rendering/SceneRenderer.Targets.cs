using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;
using PlatformRenderTexture = Velmora.Platform.Rendering.RenderTexture;

namespace Velmora.Desktop.Rendering;

// Cameras with a target texture: their GPU textures, drawn when a picture of them is read, and read back.
public sealed partial class SceneRenderer
{
    private readonly Dictionary<PlatformCamera, TargetSlot> _targets = new();
    private readonly List<PlatformCamera> _gone = new();

    /// <summary>Target passes drawn since the renderer was made: each one is a second picture of the level.</summary>
    public int TargetPasses { get; private set; }

    /// <summary>
    /// Renders <paramref name="camera"/> into its GPU texture from its own pose, now, when it is live in its scene
    /// with a target; false (nothing drawn) otherwise. Targets are drawn only when read: a second picture of the
    /// level every frame costs a good part of the frame. Call outside drawing.
    /// </summary>
    public bool RenderTarget(PlatformCamera camera)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (camera.TargetTexture is not { } target || !camera.IsActiveAndEnabled || camera.GameObject.Scene is not { } scene)
        {
            return false;
        }

        TargetSlot slot = Slot(camera, target);
        DrawnCount = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;

        // Asked for in the middle of a frame the scene may have moved since the last walk, and moves again after.
        _walked = null;
        Raylib.BeginTextureMode(slot.Texture);
        DrawCamera(scene, camera, null, slot.Width, slot.Height, camera.FogDensity);
        Raylib.EndTextureMode();
        _walked = null;
        slot.Rendered = true;
        TargetPasses++;
        return true;
    }

    /// <summary>Frees the textures of cameras gone from <paramref name="scene"/>, disabled or without a target.</summary>
    public void ReleaseTargets(Scene scene)
    {
        if (_targets.Count == 0)
        {
            return;
        }

        foreach (PlatformCamera camera in _targets.Keys)
        {
            if (camera.TargetTexture == null || !camera.IsActiveAndEnabled || camera.GameObject.Scene != scene)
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
        public bool Rendered;
    }
}
