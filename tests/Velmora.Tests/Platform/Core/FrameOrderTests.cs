using System.Collections;
using System.Numerics;
using System.Reflection;
using Velmora.Platform;
using Velmora.Platform.Animation;
using Velmora.Platform.Physics;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Core;

/// <summary>
/// One journal for a whole frame. Steps the engine runs without calling a component (physics moving a body,
/// animation posing a bone) are watched: a watched value that changed since the last line writes its own line first.
/// </summary>
internal sealed class FrameJournal
{
    private readonly List<(string Line, Func<Vector3> Read)> _watches = new();
    private readonly List<Vector3> _seen = new();

    public List<string> Lines { get; } = new();

    public void Watch(string line, Func<Vector3> read)
    {
        _watches.Add((line, read));
        _seen.Add(read());
    }

    public void Add(string line)
    {
        for (int i = 0; i < _watches.Count; i++)
        {
            Vector3 now = _watches[i].Read();
            if (now != _seen[i])
            {
                _seen[i] = now;
                Lines.Add(_watches[i].Line);
            }
        }

        Lines.Add(line);
    }

    /// <summary>Takes the watched values as they are now, without a line.</summary>
    public void Settle()
    {
        for (int i = 0; i < _watches.Count; i++)
        {
            _seen[i] = _watches[i].Read();
        }
    }

    /// <summary>The lines written since the last call.</summary>
    public List<string> Take()
    {
        var taken = new List<string>(Lines);
        Lines.Clear();
        return taken;
    }
}

/// <summary>Journals every call moment a component has, and a coroutine resumed each frame.</summary>
internal class FullProbe : Component
{
    public FrameJournal Journal = null!;

    public string Tag = "";

    protected void Write(string step) => Journal.Add($"{Tag}.{step}");

    protected override void Awake() => Write("Awake");

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start()
    {
        Write("Start");
        StartCoroutine(EveryFrame());
    }

    protected override void FixedUpdate() => Write("FixedUpdate");

    protected override void Update() => Write("Update");

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDrawGizmos() => Write("OnDrawGizmos");

    protected override void OnTriggerEnter(Collider other) => Write("OnTriggerEnter");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Write("coroutine");
            yield return null;
        }
    }
}

/// <summary>Adds a probe from inside its first Update and destroys a victim in its second.</summary>
internal sealed class DirectorProbe : FullProbe
{
    public GameObject? Victim;

    public GameObject? Spawned;

    private int _updates;

    protected override void Update()
    {
        base.Update();
        _updates++;
        if (_updates == 1)
        {
            Spawned = Scene.Add(FrameOrderTests.Probed(Journal, "spawned"));
        }
        else if (_updates == 2 && Victim != null)
        {
            Destroy(Victim);
        }
    }
}

/// <summary>Overrides Update and nothing else: it must be called for nothing else.</summary>
internal sealed class UpdateOnlyProbe : Component
{
    public FrameJournal Journal = null!;

    protected override void Update() => Journal.Add("updateOnly.Update");
}

/// <summary>Journals the engine's own systems at each step they can join, after the ones already there.</summary>
internal sealed class SystemProbe(FrameJournal journal, Action? atFrameStart) : ISceneSystem
{
    public void Run(SystemStep step)
    {
        journal.Add($"system.{step}");
        if (step == SystemStep.FrameStart && atFrameStart != null)
        {
            atFrameStart();
            journal.Settle();
        }
    }
}

/// <summary>
/// A scene with something in every step of a frame, each journaling when it runs; the journal of a frame
/// must read exactly as the frame order the game relies on.
/// </summary>
public class FrameOrderTests
{
    // Moves the bone from (0, 1, 0) to (0, 2, 0) over a second, looping.
    private const string Controller = """
        {
          "type": "AnimatorController",
          "parameters": {},
          "layers": [{ "name": "Base", "defaultState": "Move", "states": [{ "name": "Move", "clip": "Move" }], "transitions": [] }],
          "clips": { "Move": { "length": 1, "bones": [{ "bone": "Bone", "position": [[0, 0, 1, 0], [1, 0, 2, 0]] }] } }
        }
        """;

    // Written into the bone as each frame starts, so the journal sees when the animation writes its pose.
    private static readonly Vector3 s_unposed = new(-99f, -99f, -99f);

    private readonly FrameJournal _journal = new();
    private readonly Engine _engine;

    public FrameOrderTests()
    {
        AnimatorController controller;
        using (var content = new TempContent(new Dictionary<string, string> { ["animation/A.json"] = Controller }))
        {
            controller = content.Loader().LoadAsset<AnimatorController>("animation/A.json");
        }

        _engine = new Engine(new EnterEveryFrame(_journal));
        _engine.Context.Gizmos.PassEnabled = true;

        GameObject main = Probed<DirectorProbe>(_journal, "main", out DirectorProbe director);
        var updateOnly = new GameObject("UpdateOnly");
        updateOnly.AddComponent<UpdateOnlyProbe>().Journal = _journal;
        GameObject victim = Probed(_journal, "victim");
        director.Victim = victim;

        // A body already inside a trigger, moving: each fixed step moves it, the first one reports the overlap.
        GameObject ball = Probed(_journal, "ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var zone = new GameObject("Zone");
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(100f, 100f, 100f);
        box.IsTrigger = true;

        var button = new GameObject("Button");
        Button click = button.AddComponent<Button>();
        click.Shortcut = Key.Enter;
        click.Clicked += () => _journal.Add("click");

        var rig = new GameObject("Rig");
        var bone = new GameObject("Bone");
        bone.Transform.SetParent(rig.Transform, worldPositionStays: false);
        Animator animator = rig.AddComponent<Animator>();
        typeof(Animator).GetField("_controller", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(animator, controller);

        _engine.Scene.Load([main, updateOnly, victim, ball, zone, button, rig]);
        body.Velocity = new Vector3(0f, 0f, 1f);

        _journal.Watch("physics", () => ball.Transform.Position);
        _journal.Watch("animation", () => bone.Transform.LocalPosition == s_unposed ? Vector3.Zero : Vector3.One);
        SceneSystems systems = _engine.Scene.Systems;
        var probe = new SystemProbe(_journal, () => bone.Transform.LocalPosition = s_unposed);
        systems.Add(probe, SystemStep.FrameStart | SystemStep.FixedStep | SystemStep.AfterUpdate | SystemStep.AfterLateUpdate);
    }

    internal static GameObject Probed(FrameJournal journal, string tag) => Probed<FullProbe>(journal, tag, out _);

    private static GameObject Probed<T>(FrameJournal journal, string tag, out T probe)
        where T : FullProbe, new()
    {
        var go = new GameObject(tag);
        probe = go.AddComponent<T>();
        probe.Journal = journal;
        probe.Tag = tag;
        return go;
    }

    /// <summary>One fixed step's lines: every FixedUpdate, then physics moves the body, then its contact calls.</summary>
    private static IEnumerable<string> FixedStep(string[] fixedUpdates, bool overlapBegins = false)
    {
        foreach (string tag in fixedUpdates)
        {
            yield return $"{tag}.FixedUpdate";
        }

        yield return "physics";
        if (overlapBegins)
        {
            yield return "ball.OnTriggerEnter";
        }

        yield return "system.FixedStep";
    }

    [Fact]
    public void LoadingAwakensAndEnablesEachInSceneOrderThenStartsEveryOne()
    {
        Assert.Equal(
            [
                "main.Awake", "main.OnEnable", "victim.Awake", "victim.OnEnable", "ball.Awake", "ball.OnEnable",
                "main.Start", "main.coroutine", "victim.Start", "victim.coroutine", "ball.Start", "ball.coroutine",
            ],
            _journal.Take());
    }

    [Fact]
    public void EachFrameRunsItsStepsInTheDeclaredOrder()
    {
        _journal.Take();
        string[] atLoad = ["main", "victim", "ball"];

        // Frame 1: main adds a probe in its Update; it wakes at once, inside the call.
        _engine.Frame(0.02f);
        Assert.Equal(
            [
                "input", "system.FrameStart",
                .. FixedStep(atLoad, overlapBegins: true),
                "main.Update", "spawned.Awake", "spawned.OnEnable", "updateOnly.Update", "victim.Update", "ball.Update",
                "main.coroutine", "victim.coroutine", "ball.coroutine",
                "click", "animation", "system.AfterUpdate",
                "main.LateUpdate", "victim.LateUpdate", "ball.LateUpdate",

                // Debug drawing covers every active object, started or not.
                "main.OnDrawGizmos", "victim.OnDrawGizmos", "ball.OnDrawGizmos", "spawned.OnDrawGizmos",
                "system.AfterLateUpdate",
            ],
            _journal.Take());

        // Frame 2: the new probe starts after the fixed steps it was too young for, before any Update; main
        // destroys the victim, which is still called this frame and leaves after the late step.
        _engine.Frame(0.02f);
        Assert.Equal(
            [
                "input", "system.FrameStart",
                .. FixedStep(atLoad),
                "spawned.Start", "spawned.coroutine",
                "main.Update", "updateOnly.Update", "victim.Update", "ball.Update", "spawned.Update",
                "main.coroutine", "victim.coroutine", "ball.coroutine", // the new one waits a frame past its first step
                "click", "animation", "system.AfterUpdate",
                "main.LateUpdate", "victim.LateUpdate", "ball.LateUpdate", "spawned.LateUpdate",
                "main.OnDrawGizmos", "victim.OnDrawGizmos", "ball.OnDrawGizmos", "spawned.OnDrawGizmos",
                "system.AfterLateUpdate",
                "victim.OnDisable", "victim.OnDestroy",
            ],
            _journal.Take());

        // Frame 3: the new probe's first FixedUpdate, after its Start; the victim is gone.
        _engine.Frame(0.02f);
        Assert.Equal(
            [
                "input", "system.FrameStart",
                .. FixedStep(["main", "ball", "spawned"]),
                "main.Update", "updateOnly.Update", "ball.Update", "spawned.Update",
                "main.coroutine", "ball.coroutine", "spawned.coroutine",
                "click", "animation", "system.AfterUpdate",
                "main.LateUpdate", "ball.LateUpdate", "spawned.LateUpdate",
                "main.OnDrawGizmos", "ball.OnDrawGizmos", "spawned.OnDrawGizmos",
                "system.AfterLateUpdate",
            ],
            _journal.Take());
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 2, 3)] // the half step left over comes due in the next frame
    [InlineData(1f, 8, 1)] // a long frame runs only as many steps as the cap, and drops the backlog
    public void AFrameRunsTheFixedStepsItsTimeAsksForUpToTheCap(float firstFrame, int firstSteps, int nextSteps)
    {
        Assert.Equal(8, _engine.MaxFixedStepsPerFrame);
        _journal.Take();
        string[] atLoad = ["main", "victim", "ball"];

        _engine.Frame(firstFrame);
        List<string> expected = ["input", "system.FrameStart"];
        for (int i = 0; i < firstSteps; i++)
        {
            expected.AddRange(FixedStep(atLoad, overlapBegins: i == 0));
        }

        expected.Add("main.Update");
        Assert.Equal(expected, _journal.Take().TakeWhile(line => line != "spawned.Awake"));

        _engine.Frame(firstFrame == 1f ? 0.02f : firstFrame);
        List<string> next = _journal.Take();
        Assert.Equal(nextSteps, next.Count(line => line == "system.FixedStep"));
        Assert.Equal(nextSteps, next.Count(line => line == "main.FixedUpdate"));
    }

    [Fact]
    public void EachStepCallsOnlyTheComponentsWhoseTypeOverridesIt()
    {
        for (int i = 0; i < 3; i++)
        {
            _engine.Frame(0.02f);
        }

        // The step lists themselves: a component listed for a step it leaves empty would be called for nothing.
        Scene scene = _engine.Scene;
        foreach (string step in new[] { "Update", "FixedUpdate", "LateUpdate" })
        {
            IReadOnlyList<Component> listed = scene.StepList(step);
            var expected = new List<Component>();
            foreach (GameObject go in scene.AllObjects)
            {
                foreach (Component c in go.Components)
                {
                    if (Overrides(c.GetType(), step))
                    {
                        expected.Add(c);
                    }
                }
            }

            Assert.Equal(expected.Select(c => c.ToString()), listed.Select(c => c.ToString()));
        }
    }

    private static bool Overrides(Type type, string step) =>
        type.GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic)!.DeclaringType != typeof(Component);

    /// <summary>Presses the key of the button every frame, and journals the input snapshot.</summary>
    private sealed class EnterEveryFrame(FrameJournal journal) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            journal.Add("input");
            frame.KeysDown[(int)Key.Enter] = true;
            frame.KeysHeld[(int)Key.Enter] = true;
        }
    }
}
