/*
 * Checks the diver itself: its initialisation, states, oxygen, aiming, shots and bubbles.
 * DiverScene starts a level with fake touches and runs one frame, in which the diver appears and
 * initialises; the tests then move a finger on the right half or call the player directly. Results
 * are read from the recorded state changes, the RecordingHarpoon's shots and private fields. The
 * other diver tests build on DiverScene too, so its screen coordinates and its first frame are
 * part of their numbers. Fifty frames make one second.
 */
using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Input;
using Velmora.Platform;
using Velmora.Tests.Game.Level;

namespace Velmora.Tests.Game.Diver;

/// <summary>A started level with its diver, on a 2000x1000 screen: the midline at x = 1000, full aim at 150 pixels of travel.</summary>
internal sealed class DiverScene
{
    public DiverScene(Action<GameObject>? configureDiver = null, params GameObject[] extraRoots)
    {
        Level = new LevelScene(new FakeInput(), configureDiver: configureDiver, extraRoots: extraRoots);
        // The diver exists only after the level's first frame, so the player and gun can't be
        // looked up earlier.
        Level.Frames(1);
        Player = Level.Diver;
        Gun = Authoring.Get<RecordingHarpoon>(Player, "_harpoon");
        // Subscribed after initialisation, so the first change to Default is not in the list.
        // Tests that aim first clear the list before the step they measure.
        Player.OnPlayerChangedState += (old, now) => States.Add((old, now));
    }

    public LevelScene Level { get; }

    public RecordingPlayer Player { get; }

    public RecordingHarpoon Gun { get; }

    public List<(PlayerBehaiourState Old, PlayerBehaiourState New)> States { get; } = new();

    public static Touch At(int finger, float x, float y, TouchPhase phase) => new(finger, new Vector2(x, y), phase);

    /// <summary>A finger on the right half, moved up by <paramref name="aim"/> of full travel (150 px), not yet lifted.</summary>
    public void HoldAim(float aim)
    {
        // x = 1500 lies right of the midline, which makes this finger the fire stick; its travel
        // is counted from y = 500.
        Level.Frame(At(1, 1500f, 500f, TouchPhase.Began));
        Level.Frame(At(1, 1500f, 500f + (150f * aim), TouchPhase.Moved));
    }

    /// <summary>
    /// The finger lifts at its starting height, so the stick reads zero at the moment of release.
    /// </summary>
    public void ReleaseAim() => Level.Frame(At(1, 1500f, 500f, TouchPhase.Ended));

    /// <summary>Sets the diver's facing directly: yaw 0 faces +z.</summary>
    public void Face(float yaw) => Authoring.Get<Transform>(Player.GetComponent<PlayerMover>()!, "_rotationalTransform").LocalEulerAngles = new Vector3(0f, yaw, 0f);
}

[Collection(ProcessWide.Name)]
public class PlayerTests
{
    /// <summary>
    /// Aims come out of sines and cosines, so they are compared by distance and not for equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ASecondInitializeChangesNothing()
    {
        var scene = new DiverScene();
        int weaponAnnouncements = 0;
        // The first announcement is already past, so any count here would come from the second
        // Initialize.
        scene.Player.OnWeaponChanged += (_, _) => weaponAnnouncements++;

        scene.Player.Initialize();
        // 60 frames are 1.2 seconds, enough for one release and too short for a second, so two
        // bubbles would mean two tasks.
        scene.Level.Frames(60);

        // One listener on the fire stick, one gun preparation, one bubble task (a release a second).
        Assert.Single(Authoring.Get<Delegate>(scene.Level.Input, "OnFireStickStateChanged").GetInvocationList());
        Assert.Equal(1, scene.Gun.Initialized);
        Assert.Equal(0, weaponAnnouncements);
        Assert.Single(scene.Level.Engine.Scene.FindObjectsOfType<BubbleMarker>());
    }

    [Fact]
    public void InitialisationHidesTheGunAnnouncesDefaultFromTheAuthoredStateAndTheHarpoon()
    {
        var announced = new List<string>();
        // DiverScene would subscribe too late. This callback runs while the diver is being built,
        // before it initialises, and can also set the state it starts from.
        var scene = new LevelScene(new FakeInput(), configureDiver: diver =>
        {
            Player player = diver.GetComponent<Player>()!;
            player.Set("_state", PlayerBehaiourState.AnimationEvent);
            player.OnPlayerChangedState += (old, now) => announced.Add($"{old}->{now}");
            player.OnWeaponChanged += (weapon, old) => announced.Add($"{weapon.GetType().Name}, {old?.ToString() ?? "none"}");
        });
        scene.Frames(1);

        Assert.Equal(["AnimationEvent->Default", "RecordingHarpoon, none"], announced);
        Assert.False(Authoring.Get<RecordingHarpoon>(scene.Diver, "_harpoon").GameObject.ActiveSelf);
        // The tank is still exactly full: the frame that initialises the diver uses no oxygen.
        Assert.Equal(100f, scene.Diver.CurrentOxygen);
    }

    [Fact]
    public void OxygenRunsDownByTheRateAndStopsAtZero()
    {
        var scene = new DiverScene();

        // 10 seconds at 2 a second out of 100.
        scene.Level.Frames(500);
        Assert.Equal(80f, scene.Player.CurrentOxygen, 3);

        // The tank lasts 50 seconds. 3000 frames are 60, so it is empty for the last ten and must
        // not go below zero.
        scene.Level.Frames(2500);
        Assert.Equal(0f, scene.Player.CurrentOxygen);
        scene.Level.Frames(10);
        Assert.Equal(0f, scene.Player.CurrentOxygen);
    }

    [Fact]
    public void MaxOxygenFollowsTheSettingsAssetButTheTankDoesNot()
    {
        var scene = new DiverScene();
        // No frame runs between the change and the checks, so MaxOxygen has to read the asset when
        // asked, while the tank keeps its own amount.
        scene.Level.Settings.Set("_defaultOxygenTankCapacity", 250f);

        Assert.Equal(250f, scene.Player.MaxOxygen);
        Assert.Equal(100f, scene.Player.CurrentOxygen, 1);
    }

    /// <summary>
    /// Full stick is 30 degrees: sin 30 = 0.5 for y and cos 30 = 0.8660254 for z. The facing gives
    /// only z its sign, so up stays up at yaw 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.5f, 0.8660254f)]
    [InlineData(-1f, 0f, 0f, -0.5f, 0.8660254f)]
    [InlineData(1f, 180f, 0f, 0.5f, -0.8660254f)]
    [InlineData(-1f, 180f, 0f, -0.5f, -0.8660254f)]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 180f, 0f, 0f, -1f)]
    public void TheAimRisesWithTheFireStickTowardTheSideTheDiverFaces(float stick, float yaw, float x, float y, float z)
    {
        var scene = new DiverScene();
        scene.Face(yaw);

        scene.HoldAim(stick);

        Assert.Equal(PlayerBehaiourState.Aiming, scene.Player.State);
        Near(new Vector3(x, y, z), scene.Gun.AimingDirection);
        // The gun and the animation controller each hold the aim, and the two must agree for the
        // pose to match the shot.
        Near(new Vector3(x, y, z), Authoring.Get<Vector3>(scene.Player.GetComponent<PlayerAnimationController>()!, "_aimingPosition"));
    }

    [Fact]
    public void HoldWhileAimingRaisesNoStateEventAndOnlyRefreshesTheAim()
    {
        var scene = new DiverScene();
        // The diver is aiming before the finger touches, so the hold finds nothing to change and
        // only turns the aim from level to 30 degrees down.
        scene.Player.SetAiming();
        scene.States.Clear();

        scene.HoldAim(-1f);

        Assert.Empty(scene.States);
        Assert.Equal(PlayerBehaiourState.Aiming, scene.Player.State);
        Near(new Vector3(0f, -0.5f, 0.8660254f), scene.Gun.AimingDirection);
    }

    [Fact]
    public void ReleaseWhileNotAimingNeitherFiresNorAnnounces()
    {
        var scene = new DiverScene();
        scene.HoldAim(1f);
        // The state leaves Aiming while the finger is still down, so the release arrives in a
        // state that must ignore it.
        scene.Player.SetPlayerState(PlayerBehaiourState.Firing);
        scene.States.Clear();

        scene.ReleaseAim();

        Assert.Empty(scene.Gun.Shots);
        Assert.Empty(scene.States);
        Assert.Equal(PlayerBehaiourState.Firing, scene.Player.State);
    }

    [Fact]
    public void TheShotFliesAlongTheLastAimNotTheZeroedStickThenTheGunHides()
    {
        var scene = new DiverScene();
        scene.HoldAim(1f);
        scene.States.Clear();

        scene.ReleaseAim();

        (Vector3 aim, bool shown) = Assert.Single(scene.Gun.Shots);
        // The release reads a stick of zero, which would be a level shot (0, 0, 1). The gun has to
        // keep the aim from the frame before.
        Near(new Vector3(0f, 0.5f, 0.8660254f), aim);
        Assert.True(shown, "fired before it was hidden");
        Assert.False(scene.Gun.GameObject.ActiveSelf);
        Assert.Equal([(PlayerBehaiourState.Aiming, PlayerBehaiourState.Default)], scene.States);
    }

    [Fact]
    public void SettingTheSameStateAnnouncesItAgainAndReappliesTheGun()
    {
        var scene = new DiverScene();
        scene.Player.SetPlayerState(PlayerBehaiourState.Aiming);
        // Hidden by hand, so that the gun can only be visible again if the second call applies the
        // state anew instead of skipping it as unchanged.
        scene.Gun.GameObject.SetActive(false);

        scene.Player.SetPlayerState(PlayerBehaiourState.Aiming);

        Assert.Equal([(PlayerBehaiourState.Default, PlayerBehaiourState.Aiming), (PlayerBehaiourState.Aiming, PlayerBehaiourState.Aiming)], scene.States);
        Assert.True(scene.Gun.GameObject.ActiveSelf);
    }

    [Fact]
    public void BubblesAreReleasedEachIntervalUnderTheCreationPoint()
    {
        var scene = new DiverScene();
        Transform point = Authoring.Get<Transform>(scene.Player, "_bublesCreationPoint");

        // The first a full interval after initialisation, then one a second.
        scene.Level.Frames(49);
        Assert.Equal(0, point.ChildCount);
        scene.Level.Frames(1);
        Assert.Equal(1, point.ChildCount);
        scene.Level.Frames(50);
        Assert.Equal(2, point.ChildCount);
        // Child 1 is the newer bubble. A local position of zero puts it right at the creation
        // point, wherever the diver is.
        Assert.Equal(Vector3.Zero, point.GetChild(1).LocalPosition);
    }

    [Fact]
    public void ADestroyedDiverStopsListeningToTheFireStick()
    {
        var scene = new DiverScene();
        // The field behind an event is null while nobody listens, so null after the destruction
        // means the handler was removed.
        Delegate? handlers = Authoring.Get<Delegate?>(scene.Level.Input, "OnFireStickStateChanged");
        Assert.NotNull(handlers);

        scene.Level.Engine.Scene.Destroy(scene.Player.GameObject);
        scene.Level.Frames(1);

        Assert.Null(Authoring.Get<Delegate?>(scene.Level.Input, "OnFireStickStateChanged"));
        // Nothing is asserted from here on: the stick is used once more, and a handler still
        // acting on the destroyed diver could throw.
        scene.HoldAim(1f);
        scene.ReleaseAim();
    }
}
