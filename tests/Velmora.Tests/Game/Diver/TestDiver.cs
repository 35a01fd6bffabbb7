using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Animation;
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

/// <summary>
/// The diver's animation in small: "MainLayer" idles (the chest still) or swims (the chest rolling), moving
/// between them on "IsSwimming" over a tenth of a second; layer 1 lifts the chest by 10 degrees.
/// </summary>
internal static class TestAnimation
{
    public const float TransitionSeconds = 0.1f;

    public static AnimatorController Controller() => new AnimatorController()
        .Set("_parameters", new Dictionary<string, bool> { ["IsSwimming"] = false })
        .Set("_layers", new List<AnimatorLayerData>
        {
            new()
            {
                Name = "MainLayer",
                DefaultState = "Idle",
                States = [new() { Name = "Idle", Clip = "Idle" }, new() { Name = "Swimming", Clip = "Swim" }],
                Transitions =
                [
                    new() { From = "Idle", To = "Swimming", When = new() { ["IsSwimming"] = true }, Duration = TransitionSeconds },
                    new() { From = "Swimming", To = "Idle", When = new() { ["IsSwimming"] = false }, Duration = TransitionSeconds },
                ],
            },
            new() { Name = "Aiming", Weight = 0f, DefaultState = "Aim", States = [new() { Name = "Aim", Clip = "Aim" }] },
        })
        .Set("_clips", new Dictionary<string, AnimationClipData>
        {
            ["Idle"] = Clip(new Vector4(0f, 0f, 0f, 0f)),
            ["Swim"] = Clip(new Vector4(0f, 0f, 0f, 20f), new Vector4(0.5f, 0f, 0f, -20f), new Vector4(1f, 0f, 0f, 20f)),
            ["Aim"] = Clip(new Vector4(0f, -10f, 0f, 0f)),
        });

    private static AnimationClipData Clip(params Vector4[] chestKeys) => new()
    {
        Length = 1f,
        Bones = [new() { Bone = "Rig/Chest", Rotation = [.. chestKeys] }],
    };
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
        Animator animator = root.AddComponent<Animator>();
        animator.Set("_controller", TestAnimation.Controller());
        PlayerAnimationController animation = root.AddComponent<PlayerAnimationController>();
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.FreezePositionX = true;

        var rig = new GameObject("Rig");
        rig.Transform.SetParent(root.Transform, worldPositionStays: false);
        var point = new GameObject("Bubble Point");
        point.Transform.SetParent(rig.Transform, worldPositionStays: false);
        point.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.3f);
        var chest = new GameObject("Chest");
        chest.Transform.SetParent(rig.Transform, worldPositionStays: false);
        chest.Transform.LocalPosition = new Vector3(0f, 0f, 0.2f);
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(chest.Transform, worldPositionStays: false);
        gun.Transform.LocalPosition = new Vector3(0f, -0.2f, 0.5f);
        var aim = new GameObject("Aim");
        aim.Transform.SetParent(gun.Transform, worldPositionStays: false);
        RecordingHarpoon harpoon = gun.AddComponent<RecordingHarpoon>();
        harpoon.Set("_aimTransform", aim.Transform).Set("_bulletPoints", new[] { gun.Transform });
        animation.Set("_animator", animator).Set("_aimTransform", aim.Transform).Set("_bone", chest.Transform);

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
