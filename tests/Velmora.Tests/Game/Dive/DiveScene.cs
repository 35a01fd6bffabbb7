using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Dive;

/// <summary>The shipped level, booted headless, with one finger on the move stick that a test steers frame by frame.</summary>
internal sealed class DiveScene
{
    public const float Dt = 1f / 60f;

    // Left of the welcome window, as a player's thumb would be.
    private static readonly Vector2 s_stickCentre = new(300f, 500f);

    private readonly FakeInput _input = new() { Width = 1920, Height = 1080 };
    private bool _fingerDown;

    public DiveScene(int seed = 1, string? contentRoot = null)
    {
        BootContent content = GameBoot.Prepare(contentRoot ?? RepoContent.Root, GameBoot.DefaultScene, [typeof(Velmora.Game.GameAssembly).Assembly]);
        Engine = GameStatics.NewEngine(_input);
        GameBoot.Start(Engine, content, seed);

        // The level starts in its first frame: the diver exists from then on.
        Frame();
    }

    public Engine Engine { get; }

    public Player Diver => LevelWrapper.CurrentLevel!.Player!;

    public Vector3 Position => Diver.Position;

    public Vector3 Velocity => Diver.GetComponent<Rigidbody>()!.Velocity;

    /// <summary>The level's box with the surface as its top: y from -20 to 10, z from -60 to 60.</summary>
    public static (float MinY, float MaxY, float MinZ, float MaxZ) Area => (-20f, 10f, -60f, 60f);

    /// <summary>Holds the move stick toward (z, y) on screen (right, up); a zero way lifts the finger.</summary>
    public void Steer(float z, float y)
    {
        if (z == 0f && y == 0f)
        {
            if (_fingerDown)
            {
                _input.Touches.Add(new Touch(0, s_stickCentre, TouchPhase.Ended));
                _fingerDown = false;
            }

            return;
        }

        if (!_fingerDown)
        {
            _input.Touches.Add(new Touch(0, s_stickCentre, TouchPhase.Began));
            _fingerDown = true;
            Frame();
        }

        Vector2 way = Vector2.Normalize(new Vector2(z, y)) * 100f;
        _input.Touches.Add(new Touch(0, s_stickCentre + way, TouchPhase.Moved));
    }

    public void Frame() => Engine.Frame(Dt);

    public List<SingleFishAIBase> Fish() => Engine.Scene.FindObjectsOfType<SingleFishAIBase>();
}
