using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Diver;

/// <summary>A gun that remembers each shot's aim and whether it was shown when it fired.</summary>
internal sealed class RecordingHarpoon : Harpoon
{
    public List<(Vector3 Aim, bool Shown)> Shots { get; } = new();

    public int Initialized;

    public override void Fire() => Shots.Add((AimingDirection, GameObject.ActiveSelf));

    public override void Initialize() => Initialized++;
}

/// <summary>A released puff, counted so a test can see bubbles come and go.</summary>
internal sealed class BubbleMarker : Component
{
}

/// <summary>
/// The smallest complete diver, built in code as the content template builds it: body (rigid body without
/// gravity or drag, frozen rotation and x), mover, animation controller, a turning rig, a gun and a bubble point.
/// </summary>
internal static class TestDiver
{
    public static Template Template<TPlayer>(Action<GameObject>? configure = null)
        where TPlayer : Player, new() => global::Velmora.Platform.Template.FromFactory("Diver", () =>
    {
        var root = new GameObject("Diver");
        TPlayer player = root.AddComponent<TPlayer>();
        PlayerMover mover = root.AddComponent<PlayerMover>();
        root.AddComponent<PlayerAnimationController>();
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.FreezePositionX = true;

        var rig = new GameObject("Rig");
        rig.Transform.SetParent(root.Transform, worldPositionStays: false);
        var point = new GameObject("Bubble Point");
        point.Transform.SetParent(rig.Transform, worldPositionStays: false);
        point.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.3f);
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(rig.Transform, worldPositionStays: false);
        RecordingHarpoon harpoon = gun.AddComponent<RecordingHarpoon>();
        harpoon.Set("_aimTransform", gun.Transform).Set("_bulletPoints", new[] { gun.Transform });

        player.Set("_harpoon", harpoon)
            .Set("_bubblesTemplate", global::Velmora.Platform.Template.FromFactory("Bubbles", Bubble))
            .Set("_bubblesInterval", 1f)
            .Set("_bublesCreationPoint", point.Transform);
        mover.Set("_mainTransform", root.Transform).Set("_rotationalTransform", rig.Transform);
        configure?.Invoke(root);
        return root;
    });

    private static GameObject Bubble()
    {
        var go = new GameObject("Bubbles");
        go.AddComponent<BubbleMarker>();
        return go;
    }
}
