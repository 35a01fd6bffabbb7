/*
 * Checks when components are called, from loading to destruction, by comparing a journal of calls
 * with the expected order. Probe writes tagged lines into one static list, Spawner marks the start
 * and end of an Instantiate made inside Update, and Waiter notes the frames on which its coroutine
 * resumes. The test class empties the shared list in its constructor, which xUnit runs before each
 * test, and tests empty it again to drop the lines written by loading. Later tests cover
 * fixed-step accumulation and look-up order.
 */
using System.Collections;
using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

/// <summary>Records every call a component gets, into one shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// One list for all probes lets a test assert the order across objects. Tests within one xUnit
    /// class run one after another, but a second class using Probe could run in parallel and mix
    /// its lines in.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Tag = "";

    protected override void Awake() => Journal.Add($"{Tag}.Awake");

    protected override void Start() => Journal.Add($"{Tag}.Start");

    protected override void Update() => Journal.Add($"{Tag}.Update");

    protected override void FixedUpdate() => Journal.Add($"{Tag}.FixedUpdate");

    protected override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");

    protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}

/// <summary>Instantiates a copy from inside its own update, once.</summary>
internal sealed class Spawner : Component
{
    public Template? Template;
    public GameObject? Spawned;

    protected override void Update()
    {
        if (Spawned == null && Template != null)
        {
            // The two markers bracket the call, so a line between them was written while
            // Instantiate was still running.
            Probe.Journal.Add("spawn.begin");
            Spawned = Instantiate(Template, default, System.Numerics.Quaternion.Identity);
            Probe.Journal.Add("spawn.end");
        }
    }
}

internal sealed class Waiter : Component
{
    /// <summary>
    /// Holds frame numbers, not times, so a test can name the exact frame on which each yield came
    /// back.
    /// </summary>
    public readonly List<int> ResumedFrames = new();

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(0.1f);
        ResumedFrames.Add(Time.FrameCount);
        yield return null;
        ResumedFrames.Add(Time.FrameCount);
    }
}

public class LifecycleTests
{
    public LifecycleTests() => Probe.Journal.Clear();

    /// <summary>
    /// Adding a component to an object outside a scene does not wake it yet, so the tag can be set
    /// afterwards and still appear in the Awake line.
    /// </summary>
    private static GameObject Probed(string tag, bool active = true)
    {
        var go = new GameObject(tag);
        go.AddComponent<Probe>().Tag = tag;
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void LoadingRunsEveryAwakeThenEveryStartThenFrames()
    {
        var engine = new Engine();
        engine.Scene.Load([Probed("a"), Probed("b")]);
        Assert.Equal(["a.Awake", "b.Awake", "a.Start", "b.Start"], Probe.Journal);

        Probe.Journal.Clear();
        engine.Frame(0.02f);
        // A frame of 0.02 s is one default fixed step, and each kind of call reaches both objects
        // before the next kind begins.
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void InstantiateAwakesInsideTheCallAndStartsBeforeTheCopysFirstFrame()
    {
        var engine = new Engine();
        var spawnerObject = new GameObject("spawner");
        Spawner spawner = spawnerObject.AddComponent<Spawner>();
        spawner.Template = Template.FromFactory("copy", () => Probed("copy"));
        engine.Scene.Load([spawnerObject]);

        engine.Frame(0.02f);
        Assert.Equal(["spawn.begin", "copy.Awake", "spawn.end"], Probe.Journal.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));

        Probe.Journal.Clear();
        // A fixed step is due in this frame too, but it runs before the copy has started, so no
        // copy.FixedUpdate is expected.
        engine.Frame(0.02f);

        // Start runs before the copy's first fixed or per-frame step.
        Assert.Equal(["copy.Start", "copy.Update", "copy.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void InactiveObjectsGetNoCallsUntilFirstActivated()
    {
        var engine = new Engine();
        GameObject sleeper = Probed("s", active: false);
        engine.Scene.Load([sleeper]);
        engine.Frame(0.02f);
        Assert.Empty(Probe.Journal);

        // Activation runs Awake inside the call, while Start waits for the next frame.
        sleeper.SetActive(true);
        Assert.Equal(["s.Awake"], Probe.Journal);
        engine.Frame(0.02f);
        Assert.Equal(["s.Awake", "s.Start", "s.Update", "s.LateUpdate"], Probe.Journal.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void ChildOfInactiveParentAwakesWhenTheParentIsActivated()
    {
        var engine = new Engine();
        GameObject parent = Probed("p", active: false);
        // The child is active itself and is held back by its parent alone. Loading the parent
        // brings it into the scene, so it needs no entry of its own.
        Probed("c").Transform.SetParent(parent.Transform);
        engine.Scene.Load([parent]);
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "c.Awake"], Probe.Journal);
    }

    [Fact]
    public void DestroyRemovesAfterTheLateStepAndTwiceIsHarmless()
    {
        var engine = new Engine();
        GameObject doomed = Probed("d");
        engine.Scene.Load([doomed]);
        Probe.Journal.Clear();

        // Destroy only queues the object: it still gets its calls for the coming frame and is not
        // yet marked destroyed. The second call hits the queued object and must not lead to a
        // second OnDestroy.
        engine.Scene.Destroy(doomed);
        engine.Scene.Destroy(doomed);
        Assert.False(doomed.IsDestroyed);
        engine.Frame(0.02f);

        Assert.Equal(["d.FixedUpdate", "d.Update", "d.LateUpdate", "d.OnDestroy"], Probe.Journal);
        Assert.True(doomed.IsDestroyed);
        Assert.Empty(engine.Scene.RootObjects);

        // Here the object is already gone, a different case from the repeated call above; the
        // journal must still hold a single OnDestroy.
        engine.Scene.Destroy(doomed);
        engine.Frame(0.02f);
        Assert.Single(Probe.Journal, "d.OnDestroy");
    }

    [Fact]
    public void KeptObjectsSurviveALevelLoadAndKeepRunning()
    {
        var engine = new Engine();
        GameObject kept = Probed("k");
        GameObject level = Probed("l");
        engine.Scene.Load([kept, level]);
        kept.KeepOnLoad = true;

        engine.LoadScene("next", () => [Probed("n")]);
        // The old level is torn down by the time LoadScene returns, with no frame run in between.
        Assert.Contains("l.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("k.OnDestroy", Probe.Journal);
        Assert.Equal(["k", "n"], engine.Scene.RootObjects.Select(o => o.Name));

        Probe.Journal.Clear();
        engine.Frame(0.02f);
        Assert.Contains("k.Update", Probe.Journal);
        Assert.Contains("n.Update", Probe.Journal);
    }

    [Fact]
    public void CoroutinesWaitInGameTimeAndStopWithTheirComponent()
    {
        var engine = new Engine();
        var go = new GameObject("w");
        Waiter waiter = go.AddComponent<Waiter>();
        engine.Scene.Load([go]);

        for (int i = 0; i < 10; i++)
        {
            engine.Frame(0.02f);
        }

        // 0.1 s of 0.02 s frames: resumes on frame 5, then the next frame.
        Assert.Equal([5, 6], waiter.ResumedFrames);

        var paused = new GameObject("p");
        Waiter stopped = paused.AddComponent<Waiter>();
        engine.Scene.Add(paused);
        // This frame gets the coroutine waiting before its object is deactivated. The ten frames
        // after it add up to 0.2 s, twice the wait, so a coroutine that had kept running would
        // have recorded a frame.
        engine.Frame(0.02f);
        paused.SetActive(false);
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(0.02f);
        }

        Assert.Empty(stopped.ResumedFrames);
    }

    [Fact]
    public void FixedStepsFollowAccumulatedTime()
    {
        var engine = new Engine();
        engine.Scene.Load([Probed("f")]);
        Probe.Journal.Clear();

        engine.Frame(0.01f);
        engine.Frame(0.01f);
        engine.Frame(0.05f);
        // With steps of 0.02 s, the first frame runs none, the second reaches 0.02 and runs one,
        // and the third runs two and leaves 0.01 s over.
        Assert.Equal(1 + 2, Probe.Journal.Count(s => s == "f.FixedUpdate"));
        Assert.Equal(0.07f, Time.TimeSinceLevelLoad, 5);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void LookUpsFollowCreationAndChildOrder()
    {
        var engine = new Engine();
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        Probe pb = b.AddComponent<Probe>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var other = new GameObject("other");
        Probe po = other.AddComponent<Probe>();
        engine.Scene.Load([root, hidden, other]);

        Assert.Same(pb, root.GetComponentInChildren<Probe>());
        // The inactive probe was created between these two and is skipped.
        Assert.Equal([pb, po], engine.Scene.FindObjectsOfType<Probe>());
        Assert.Same(pb, engine.Scene.FindObjectOfType<Probe>());
        Assert.Same(b, engine.Scene.Find("root/b"));

        // An object without a parent has the scene's roots as siblings, so this reorders
        // RootObjects; the call on b below reorders the children of root instead.
        other.Transform.SetAsFirstSibling();
        Assert.Equal("other", engine.Scene.RootObjects[0].Name);
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, root.Transform.GetChild(0));
    }
}
