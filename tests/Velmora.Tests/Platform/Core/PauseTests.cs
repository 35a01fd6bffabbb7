/*
 * Runs a real Engine frame by frame over a small scene and compares its state before, during and
 * after a pause. The constructor builds the scene for each test; Run advances it and World takes a
 * snapshot of everything that a pause must hold still. Counted stands for game code and Menu for
 * code that goes on while paused, and both expose their call counts as fields. Other tests cover
 * timed waits, objects and levels added during a pause, allocation, and which fingers the game
 * sees.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Velmora.Platform;
using Velmora.Platform.Animation;
using Velmora.Platform.Physics;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Core;

/// <summary>
/// A small level with something in every kind of game step (counted calls, a coroutine, a falling body, an
/// animator, a per-frame bob), and a menu marked to run while paused: a pause must stop all of the first and
/// only them, and the resume must owe nothing.
/// </summary>
public class PauseTests
{
    // Slides the bone from (0, 0, 0) to (0, 10, 0) over ten seconds.
    private const string Controller = """
        {
          "type": "AnimatorController",
          "parameters": {},
          "layers": [{ "name": "Base", "defaultState": "Move", "states": [{ "name": "Move", "clip": "Move" }], "transitions": [] }],
          "clips": { "Move": { "length": 10, "bones": [{ "bone": "Bone", "position": [[0, 0, 0, 0], [10, 0, 10, 0]] }] } }
        }
        """;

    /// <summary>
    /// Half a second is 25 frames of this length, and the first frame after a pause is expected to
    /// make exactly one fixed step at it.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Shared with the engine: touches added here are what the next frame reads.
    /// </summary>
    private readonly FakeInput _input = new();
    private readonly Engine _engine;
    private readonly Counted _game;
    private readonly Menu _menu;
    private readonly Transform _body;
    private readonly Transform _bone;
    private readonly Transform _bob;

    public PauseTests()
    {
        _engine = new Engine(_input);
        AnimatorController controller;
        // The content folder is needed only for the load; the controller is used long after the
        // folder has been disposed.
        using (var content = new TempContent(new Dictionary<string, string> { ["animation/A.json"] = Controller }))
        {
            controller = content.Loader().LoadAsset<AnimatorController>("animation/A.json");
        }

        var game = new GameObject("Game");
        _game = game.AddComponent<Counted>();

        var menu = new GameObject("Menu");
        _menu = menu.AddComponent<Menu>();

        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>().UseGravity = true;
        _body = ball.Transform;

        var rig = new GameObject("Rig");
        var bone = new GameObject("Bone");
        // The clip finds its target by the name "Bone", so this child must keep that name under
        // the rig.
        bone.Transform.SetParent(rig.Transform, worldPositionStays: false);
        Animator animator = rig.AddComponent<Animator>();
        // The field is private and set by its name. If it is renamed, GetField returns null and
        // each test in this class fails in the constructor.
        typeof(Animator).GetField("_controller", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(animator, controller);
        _bone = bone.Transform;

        var bob = new GameObject("Bob");
        bob.AddComponent<Bobber>();
        _bob = bob.Transform;

        _engine.LoadScene("L", () => [game, menu, ball, rig, bob]);
    }

    /// <summary>
    /// Tuples compare member by member and the vectors exactly, so one extra call or the smallest
    /// movement makes two snapshots differ.
    /// </summary>
    private (int Updates, int Fixed, int Late, int Routine, Vector3 Body, Vector3 Bone, Vector3 Bob) World() =>
        (_game.Updates, _game.FixedUpdates, _game.LateUpdates, _game.RoutineSteps, _body.Position, _bone.LocalPosition, _bob.LocalPosition);

    private void Run(int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Frame(dt);
        }
    }

    [Fact]
    public void APauseStopsEveryGameStepAndTheMenuGoesOnOnRealTime()
    {
        // Lets everything get moving first; a snapshot of a scene that had not begun would prove
        // little.
        Run(10);
        (int Updates, int Fixed, int Late, int Routine, Vector3 Body, Vector3 Bone, Vector3 Bob) before = World();
        TimeState time = _engine.Context.Time;
        (float total, float sinceLoad, int frame) = (time.TotalTime, time.TimeSinceLevelLoad, time.FrameCount);
        (int menuUpdates, int menuFixed) = (_menu.Updates, _menu.FixedUpdates);

        _engine.Context.Paused = true;
        // A frame time other than Dt shows that the menu's unscaled delta comes from these frames.
        // Together they withhold 1.5 seconds from the game.
        Run(30, 0.05f);

        Assert.Equal(before, World());
        // The two clocks stand still, but the frame count goes on through the pause.
        Assert.Equal((total, sinceLoad, frame + 30), (time.TotalTime, time.TimeSinceLevelLoad, time.FrameCount));
        Assert.Equal(menuUpdates + 30, _menu.Updates);
        Assert.Equal(_menu.Updates, _menu.LateUpdates);
        Assert.Equal((0f, 0.05f), (_menu.LastDelta, _menu.LastUnscaledDelta));
        Assert.Equal(menuFixed, _menu.FixedUpdates);

        // No animation pass either: a pose written by hand is not written over.
        var marker = new Vector3(0f, -99f, 0f);
        // The clip keeps y between 0 and 10, so -99 can survive only if no animation pass runs.
        _bone.LocalPosition = marker;
        Run(1);
        Assert.Equal(marker, _bone.LocalPosition);

        // Resumed: one frame owes one fixed step, not the thirty paused frames' worth.
        _engine.Context.Paused = false;
        Run(1);
        Assert.Equal(before.Fixed + 1, _game.FixedUpdates);
        Assert.Equal((before.Updates + 1, before.Late + 1, before.Routine + 1), (_game.Updates, _game.LateUpdates, _game.RoutineSteps));
        Assert.True(_body.Position.Y < before.Body.Y);
        // The clip moves one unit a second, so one frame adds about 0.02 to the height before the
        // pause; it also replaces the marker.
        Assert.True(_bone.LocalPosition.Y > before.Bone.Y);
        Assert.NotEqual(before.Bob, _bob.LocalPosition);
        Assert.Equal(total + Dt, time.TotalTime, 5);
    }

    [Fact]
    public void AWaitInGameTimeDoesNotRunOutWhilePaused()
    {
        Run(1);
        _game.StartCoroutine(_game.AfterHalfASecond());
        _engine.Context.Paused = true;
        // Fifty paused frames are a full second, twice the wait, so a wait on real time would have
        // run out here.
        Run(50);
        Assert.False(_game.Waited);

        _engine.Context.Paused = false;
        // 24 frames make 0.48 seconds and two more make 0.52. The exact end at frame 25 is not
        // checked, as summed floats may land on either side of it.
        Run(24);
        Assert.False(_game.Waited);
        Run(2);
        Assert.True(_game.Waited);
    }

    [Fact]
    public void StartsDueWhilePausedRunOnlyForWhatRunsWhilePausedTheRestFirstOnResume()
    {
        Run(1);
        _engine.Context.Paused = true;
        var late = new GameObject("Late");
        Counted lateGame = late.AddComponent<Counted>();
        var lateMenuObject = new GameObject("LateMenu");
        Menu lateMenu = lateMenuObject.AddComponent<Menu>();
        _engine.Scene.Add(late);
        _engine.Scene.Add(lateMenuObject);
        Run(3);

        // Three updates in three frames: the menu's Start and its first Update fall in the same
        // frame.
        Assert.Equal((true, 3), (lateMenu.HasStarted, lateMenu.Updates));
        Assert.Equal((false, 0), (lateGame.HasStarted, lateGame.Updates));

        _engine.Context.Paused = false;
        Run(1);
        // Starts come after the frame's fixed steps, as for anything new.
        Assert.Equal((true, 0, 1), (lateGame.HasStarted, lateGame.FixedUpdates, lateGame.Updates));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelBuiltWhilePausedWakesAtOnceAndStartsWithTheResume(bool resumeInTheSameFrame)
    {
        Run(1);
        _engine.Context.Paused = true;
        Run(1);
        Counted? fresh = null;
        // Menu clears this hook after calling it, so the load is asked for once.
        _menu.OnUpdate = () =>
        {
            _engine.RequestLoad("L2", () =>
            {
                var go = new GameObject("Fresh");
                fresh = go.AddComponent<Counted>();
                return [go];
            });

            // As the menu's "Dive again" may: ask for the load and resume in one click.
            _engine.Context.Paused = !resumeInTheSameFrame;
        };

        Run(1);
        Assert.NotNull(fresh);
        // Awake comes in the frame that asked for the load in both cases; Start joins it only if
        // the pause was lifted in that same frame.
        Assert.Equal((true, resumeInTheSameFrame), (fresh.WokeUp, fresh.HasStarted));

        _engine.Context.Paused = false;
        Run(1);
        Assert.Equal((true, 1), (fresh.HasStarted, fresh.Updates));
    }

    [Fact]
    public void PausedFramesAllocateNothing()
    {
        // Five running frames and then five paused ones let both states settle before allocation
        // is measured.
        Run(5);
        _engine.Context.Paused = true;
        Run(5);
        Assert.Equal(0, FrameBytes.Median(_engine, Dt));
    }

    [Fact]
    public void APauseLiftsTheGamesFingersAndAFingerHeldThroughItStaysAwayUntilPressedAnew()
    {
        // Per frame: whether paused, the fingers (id, phase) handed in, and those the game sees.
        (bool Paused, (int Id, TouchPhase Phase)[] In, (int Id, TouchPhase Phase)[] Game)[] frames =
        [
            (false, [(0, TouchPhase.Began)], [(0, TouchPhase.Began)]),
            (true, [(0, TouchPhase.Moved), (1, TouchPhase.Began)], [(0, TouchPhase.Canceled)]),
            (true, [(0, TouchPhase.Stationary), (1, TouchPhase.Moved)], []),

            // Resumed: the held fingers stay away, a new one plays.
            (false, [(0, TouchPhase.Stationary), (1, TouchPhase.Moved), (2, TouchPhase.Began)], [(2, TouchPhase.Began)]),
            (false, [(0, TouchPhase.Ended), (1, TouchPhase.Stationary), (2, TouchPhase.Moved)], [(2, TouchPhase.Moved)]),

            // Lifted and pressed anew, a finger plays again; one lifted only now still shows nothing of it.
            (false, [(0, TouchPhase.Began), (1, TouchPhase.Ended)], [(0, TouchPhase.Began)]),
            (false, [(0, TouchPhase.Moved), (1, TouchPhase.Began)], [(0, TouchPhase.Moved), (1, TouchPhase.Began)]),
        ];

        // Finger 0 shows the rule: the pause turns its Moved into one Canceled, then hides it. Its
        // Ended in the fifth row is hidden too, since for the game that touch is already over.
        // Finger 1 began during the pause, so the game sees nothing of it until its second Began
        // in the last row.
        for (int f = 0; f < frames.Length; f++)
        {
            _engine.Context.Paused = frames[f].Paused;
            // Each row hands in its own touches, and the count checked at the end of the loop must
            // match that row alone.
            foreach ((int id, TouchPhase phase) in frames[f].In)
            {
                _input.Touches.Add(new Touch(id, new Vector2(100f * (id + 1), 50f), phase));
            }

            _engine.Frame(Dt);
            Assert.Equal(frames[f].Game, Input.Touches.Select(t => (t.FingerId, t.Phase)).ToArray());

            // The UI sees every finger, paused or not.
            Assert.Equal(frames[f].In.Length, _engine.Context.Input.Frame.Touches.Count);
        }
    }

    /// <summary>Counts its calls; a coroutine counts its steps.</summary>
    private sealed class Counted : Component
    {
        public int Updates;
        public int FixedUpdates;
        public int LateUpdates;
        public int RoutineSteps;
        public bool WokeUp;
        public bool HasStarted;
        public bool Waited;

        public IEnumerator AfterHalfASecond()
        {
            // Waits in game time, so Waited stays false for as long as a pause lasts.
            yield return new WaitForSeconds(0.5f);
            Waited = true;
        }

        protected override void Awake() => WokeUp = true;

        protected override void Start()
        {
            HasStarted = true;
            StartCoroutine(EveryFrame());
        }

        protected override void Update() => Updates++;

        protected override void FixedUpdate() => FixedUpdates++;

        protected override void LateUpdate() => LateUpdates++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yields before it counts, so the call that starts the routine adds no step.
                yield return null;
                RoutineSteps++;
            }
        }
    }

    /// <summary>Moves a little every frame, whatever the frame's time: time scale 0 alone would not stop it.</summary>
    private sealed class Bobber : Component
    {
        private int _frames;

        /// <summary>
        /// The position depends on the count of updates alone. Ten updates give sin(3.0), about
        /// 0.14, and eleven give sin(3.3), about -0.16, so a single extra update shows.
        /// </summary>
        protected override void Update() => Transform.LocalPosition = new Vector3(0f, MathF.Sin(++_frames * 0.3f), 0f);
    }

    /// <summary>
    /// The attribute is the only thing that sets this component apart from the game's own while
    /// paused.
    /// </summary>
    [RunsWhilePaused]
    private sealed class Menu : Component
    {
        public int Updates;
        public int LateUpdates;
        public int FixedUpdates;
        public bool HasStarted;
        /// <summary>
        /// Starts at -1 so that the 0 expected during a pause must have been read from the clock,
        /// not left over.
        /// </summary>
        public float LastDelta = -1f;
        public float LastUnscaledDelta = -1f;
        public Action? OnUpdate;

        protected override void Start() => HasStarted = true;

        protected override void Update()
        {
            Updates++;
            LastDelta = Time.DeltaTime;
            LastUnscaledDelta = Time.UnscaledDeltaTime;
            OnUpdate?.Invoke();
            // Cleared after the call, so a hook lasts one update; one set from inside the hook
            // itself would be lost.
            OnUpdate = null;
        }

        protected override void LateUpdate() => LateUpdates++;

        protected override void FixedUpdate() => FixedUpdates++;
    }
}
