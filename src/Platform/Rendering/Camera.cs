using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>The view the desktop renderer draws from.</summary>
public sealed class Camera : Component
{
    /// <summary>The vertical view angle in degrees.</summary>
    [Authored]
    [InRange("a field of view in degrees", Above = 0, Below = 180)]
    public float FieldOfView = 60f;

    [Authored]
    [InRange("a near plane distance", Above = 0)]
    public float Near = 0.1f;

    [Authored]
    [InRange("a far plane distance", Above = 0, AboveField = nameof(Near))]
    public float Far = 500f;

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba ClearColor = new(0.05f, 0.25f, 0.35f, 1f);

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba FogColor = new(0.05f, 0.25f, 0.35f, 1f);

    /// <summary>Exponential-squared fog density per world unit.</summary>
    [Authored]
    [InRange("a fog density", Min = 0)]
    public float FogDensity = 0.02f;

    /// <summary>
    /// An off-screen picture the window renders this camera into when it is read or saved; null for none.
    /// The main camera still draws the screen besides.
    /// </summary>
    [Authored]
    public RenderTexture? TargetTexture;

    /// <summary>The running scene's main camera: the first to come alive in it.</summary>
    public static Camera? Main => Engine.Current?.Scene.MainCamera;

    /// <summary>What the camera sees now, rendered into its target (blank where nothing renders); needs a target.</summary>
    public PixelImage ReadTarget()
    {
        if (TargetTexture == null)
        {
            throw new InvalidOperationException($"{GameObject.Name}'s camera has no target texture.");
        }

        return Context.Capture.ReadTarget(this);
    }

    /// <summary>
    /// Saves the target's picture as a PNG at <paramref name="path"/> once this frame's updates are done (at once
    /// where nothing renders); <paramref name="saved"/> hears whether the file was written. Needs a target.
    /// </summary>
    public void SaveTarget(string path, Action<bool> saved)
    {
        if (TargetTexture == null)
        {
            throw new InvalidOperationException($"{GameObject.Name}'s camera has no target texture.");
        }

        Context.Capture.SaveTarget(this, path, saved);
    }

    private EngineContext Context => GameObject.Scene?.Engine.Context ?? Engine.Running;

    /// <summary>
    /// Where a world point lands on the screen, in pixels from the bottom-left corner, and how far ahead of the
    /// camera it is (z; zero or less is behind it). A vertical field of view over the screen's aspect, as drawn.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Transform t = Transform;
        Vector3 offset = world - t.Position;
        float ahead = Vector3.Dot(offset, t.Forward);
        float right = Vector3.Dot(offset, t.Right);
        float up = Vector3.Dot(offset, t.Up);
        float width = Screen.Width;
        float height = Screen.Height;
        float halfHeight = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * MathF.Max(ahead, 1e-5f);
        float halfWidth = halfHeight * (width / MathF.Max(height, 1f));
        return new Vector3((0.5f + (0.5f * right / halfWidth)) * width, (0.5f + (0.5f * up / halfHeight)) * height, ahead);
    }

    protected override void OnEnable()
    {
        Claim(GameObject.Scene);
        Context.AddCamera(this);
    }

    protected override void OnDisable()
    {
        Release(GameObject.Scene);
        Context.RemoveCamera(this);
    }

    internal override void MoveToScene(Scene from, Scene to)
    {
        Release(from);
        Claim(to);
    }

    private void Claim(Scene? scene)
    {
        if (scene != null)
        {
            scene.MainCamera ??= this;
        }
    }

    private void Release(Scene? scene)
    {
        if (scene != null && scene.MainCamera == this)
        {
            scene.MainCamera = null;
        }
    }
}
