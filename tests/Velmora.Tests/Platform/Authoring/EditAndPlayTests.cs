/*
 * Runs editor sessions on a small scene in temporary content and on the shipped level, to check
 * that a stopped scene holds still, that play works on a copy, and that stop brings the authored
 * objects back. Open builds a session, Frames drives its engine, and Counter looks the component
 * up again in whichever scene the engine holds at that moment, so a test can tell copy from
 * original by reference. Two small components record or provoke the behaviour: one counts its
 * callbacks, the other fails to draw until it has woken. The headless test at the end goes through
 * AuthoringModeTests.RunLevel instead and compares the scene dumps of whole runs as text.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;
using Xunit.Abstractions;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>Counts every step of its life, and a coroutine's, so a test sees whether any of it ran.</summary>
public sealed class FxStepCounter : Component
{
    /// <summary>
    /// The scene sets this to 0.5, and each update adds it to local z, so the distance moved shows
    /// both the value in use and the number of updates.
    /// </summary>
    [Authored]
    public float Speed = 1f;

    /// <summary>
    /// The scene leaves this out, so it keeps 2 unless a test edits it. That makes it the field
    /// whose change must be lost at stop.
    /// </summary>
    [Authored]
    public float Depth = 2f;

    /// <summary>
    /// A new instance counts from zero, so totals in a played copy cannot include anything the
    /// authored component did.
    /// </summary>
    public int Awakes;
    public int Enables;
    public int Starts;
    public int Updates;
    public int FixedUpdates;
    public int LateUpdates;
    public int CoroutineSteps;

    protected override void Awake() => Awakes++;

    protected override void OnEnable() => Enables++;

    protected override void Start()
    {
        Starts++;
        // The coroutine takes its first step inside this call, before any frame has passed, so
        // CoroutineSteps stays one ahead of Updates: 11 after 10 frames.
        StartCoroutine(Tick());
    }

    protected override void Update()
    {
        Updates++;
        // The step is per update and not scaled by time, which lets tests expect an exact
        // position.
        Transform.LocalPosition += new Vector3(0f, 0f, Speed);
    }

    protected override void FixedUpdate() => FixedUpdates++;

    protected override void LateUpdate() => LateUpdates++;

    /// <summary>
    /// Rig has no position in the scene, so the world position drawn here equals the counter's
    /// local one, [1, 2, 3] when stopped.
    /// </summary>
    protected override void OnDrawGizmos() => Gizmos.DrawSphere(Transform.Position, Depth);

    private IEnumerator Tick()
    {
        while (true)
        {
            CoroutineSteps++;
            // Gives control back until the next frame; without it the endless loop would hang
            // inside StartCoroutine.
            yield return null;
        }
    }
}

/// <summary>Debug drawing that needs what its wake-up makes, which a stopped scene never has.</summary>
public sealed class FxWakeGizmo : Component
{
    /// <summary>
    /// Stays null for as long as Awake has not run, which is the state the stopped test depends on.
    /// </summary>
    private List<Vector3>? _points;

    protected override void Awake() => _points = [Vector3.Zero];

    /// <summary>
    /// The ! only quiets the compiler: with _points null this throws. Do not guard it, because the
    /// throw is what the logging test looks for.
    /// </summary>
    protected override void OnDrawGizmos() => Gizmos.DrawSphere(_points![0], 1f);
}

/// <summary>Edit mode shows the authored scene stopped; play runs a copy of it; stop shows the authored scene as it was.</summary>
[Collection(ProcessWide.Name)]
public class EditAndPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Whole frames are counted in the tests, but how many fixed updates fit into them depends on
    /// the engine's fixed step, so that number is never spelled out.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Maps a content path to its text. Tests make changed versions with string.Replace on this
    /// exact spacing, and a Replace that finds nothing returns the text unchanged, so reformatting
    /// the JSON means updating those calls too.
    /// </summary>
    private static readonly Dictionary<string, string> s_scene = new()
    {
        ["scenes/S.scene.json"] = """
            { "objects": [
              { "name": "Rig", "children": [{ "name": "Counter", "position": [1, 2, 3], "components": [{ "type": "FxStepCounter", "Speed": 0.5 }] }] },
              { "name": "Fragile", "components": [{ "type": "FxWakeGizmo" }] }
            ] }
            """,
    };

    private static EditorSession Open(TempContent content)
    {
        // Passing the test assembly lets the scene name FxStepCounter and FxWakeGizmo as component
        // types.
        BootContent prepared = GameBoot.Prepare(content.Root, "scenes/S.scene.json", [typeof(FxStepCounter).Assembly]);
        Engine engine = Game.GameStatics.NewEngine();
        // The session is made before GameBoot.Start, so the engine already belongs to an editor
        // when its scene starts. Keep this order: the stopped tests expect not even one Awake.
        var session = new EditorSession(engine, prepared.Loader, prepared.Scene);
        GameBoot.Start(engine, prepared, 0);
        return session;
    }

    /// <summary>
    /// Returns the played copy during play and the authored component otherwise, so call it again
    /// after Play, Stop or a reload instead of holding on to an old result.
    /// </summary>
    private static FxStepCounter Counter(EditorSession session) => session.Engine.Scene.Find("Rig/Counter")!.GetComponent<FxStepCounter>()!;

    private static InspectedField Field(string name) => Inspector.Fields(typeof(FxStepCounter)).First(f => f.Name == name);

    /// <summary>
    /// Puts the counters in one tuple so a single assert covers them all; the order is awake,
    /// enable, start, update, fixed update, late update, coroutine.
    /// </summary>
    private static (int, int, int, int, int, int, int) Steps(FxStepCounter c) =>
        (c.Awakes, c.Enables, c.Starts, c.Updates, c.FixedUpdates, c.LateUpdates, c.CoroutineSteps);

    private static void Frames(EditorSession session, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Steps the engine directly without asking TakeFrame, so the pause tests call
            // TakeFrame themselves.
            session.Engine.Frame(Dt);
        }
    }

    [Fact]
    public void StoppedNothingRunsButTheDebugDrawingAndAFailingGizmoIsLoggedOnce()
    {
        using var content = new TempContent(s_scene);
        var log = new StringWriter();
        // Log.Output is shared by the whole process, so the old writer is kept and put back in the
        // finally block even when an assert fails.
        TextWriter? before = Log.Output;
        Log.Output = log;
        try
        {
            EditorSession session = Open(content);
            Frames(session, 30);

            FxStepCounter counter = Counter(session);
            Assert.False(session.IsPlaying);
            Assert.Equal((0, 0, 0, 0, 0, 0, 0), Steps(counter));
            Assert.Equal(new Vector3(1, 2, 3), counter.Transform.LocalPosition);
            // Thirty frames leave one shape, not thirty: the list holds the latest frame's
            // drawing, and the fragile gizmo throws before it can add its own.
            GizmoShape sphere = Assert.Single(session.Engine.Context.Gizmos.Shapes);
            Assert.Equal((GizmoKind.SolidSphere, new Vector3(1, 2, 3)), (sphere.Kind, sphere.A));
            // The gizmo fails in every one of the 30 frames, yet only one line may be logged.
            string line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("[error] FxWakeGizmo on Fragile: debug drawing failed", line, StringComparison.Ordinal);

            // Pausing does nothing stopped: frames still draw, nothing runs.
            session.Paused = true;
            Assert.True(session.TakeFrame());
        }
        finally
        {
            Log.Output = before;
        }
    }

    [Fact]
    public void PlayRunsAFreshCopyWithTheEditsAndStopGivesTheAuthoredSceneBackAsItWas()
    {
        using var content = new TempContent(s_scene);
        EditorSession session = Open(content);
        FxStepCounter authored = Counter(session);
        // Edit returns null when it succeeds and a message when it does not, so Assert.Null means
        // the edit was taken.
        Assert.Null(session.Edit(authored, Field("Speed"), "2"));
        session.Selection = authored.GameObject;
        // Taken after the edit and before play, so the comparison after stop requires the edit to
        // survive and the played changes to be gone.
        string document = SceneWriter.WriteToString(session.Engine.Scene, SceneWriteMode.Runtime);

        Assert.True(session.Play());
        Frames(session, 10);

        FxStepCounter played = Counter(session);
        Assert.NotSame(authored, played);
        // The selection follows the object into the copy, and after stop it must point at the
        // authored object again.
        Assert.Same(played.GameObject, session.Selection);
        // The coroutine's first step runs as it starts.
        Assert.Equal((1, 1, 1, 10, played.FixedUpdates, 10, 11), Steps(played));
        Assert.True(played.FixedUpdates > 0);
        // Starts at z 3 and moves 2 in each of 10 updates: 3 + 10 * 2 = 23. The file's 0.5 would
        // have given 8, so this also proves the edit reached the copy.
        Assert.Equal(new Vector3(1, 2, 23), played.Transform.LocalPosition);

        // The fragile gizmo woke in the copy, so it draws there.
        Assert.Equal(2, session.Engine.Context.Gizmos.Shapes.Count);

        session.Stop();
        // Frames after the stop would show up in the document comparison below if anything were
        // still running.
        Frames(session, 5);

        Assert.False(session.IsPlaying);
        Assert.Same(authored, Counter(session));
        Assert.Same(authored.GameObject, session.Selection);
        Assert.True(played.IsDestroyed);
        Assert.Equal(document, SceneWriter.WriteToString(session.Engine.Scene, SceneWriteMode.Runtime));
        Assert.Equal("Speed", Assert.Single(session.Edits).Field);
    }

    [Fact]
    public void ACameraWithoutATargetPlaysAndIsTheStoppedView()
    {
        // Written out to play, its empty target is a null, which must read back as empty.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = """{ "objects": [{ "name": "Eye", "components": [{ "type": "Camera" }] }] }""",
        });
        EditorSession session = Open(content);
        // The camera is found although the scene is stopped, so the editor has a view before any
        // play.
        Assert.Equal("Eye", session.Engine.Scene.MainCamera?.GameObject.Name);

        Assert.True(session.Play(), session.Status);
        Assert.Null(session.Engine.Scene.MainCamera!.TargetTexture);
    }

    [Fact]
    public void PauseAndStepWorkWhilePlaying()
    {
        using var content = new TempContent(s_scene);
        EditorSession session = Open(content);

        // Stopped, a step has nothing to run and is not saved up for play.
        session.Step();
        // Pause set while stopped carries over into play, so the first TakeFrame after Play is
        // refused.
        session.Paused = true;
        Assert.True(session.TakeFrame());
        session.Play();

        Assert.False(session.TakeFrame());
        // One step allows exactly one frame: the next TakeFrame is true and the one after it false
        // again.
        session.Step();
        Assert.True(session.TakeFrame());
        Assert.False(session.TakeFrame());
        session.Paused = false;
        Assert.True(session.TakeFrame());
    }

    [Fact]
    public void ChangesWhilePlayingAreMarkedAndDroppedAtStopButAKeptValueStays()
    {
        using var content = new TempContent(s_scene);
        EditorSession session = Open(content);
        FxStepCounter authored = Counter(session);
        // Keeping a value makes sense only for a played component, so on the authored one it is
        // refused with a message.
        Assert.NotNull(session.KeepValue(authored, "Speed"));

        session.Play();
        FxStepCounter played = Counter(session);
        Assert.Null(session.Edit(played, Field("Speed"), "4"));
        Assert.Null(session.Edit(played, Field("Depth"), "9"));
        Frames(session, 3);

        // Changes made in play are listed apart from the document's edits, in the order they were
        // made.
        Assert.Equal(["Speed", "Depth"], session.PlayChanges.Select(e => e.Field));
        Assert.Empty(session.Edits);
        Assert.Null(session.KeepValue(played, "Speed"));
        Assert.NotNull(session.KeepValue(played, "Awakes"));

        // Kept at once in the document, as an edit of its own; the other change is not.
        Assert.Equal((4f, 2f), (authored.Speed, authored.Depth));
        FieldEdit kept = Assert.Single(session.Edits);
        // The kept edit names the authored component, not the played one, which is destroyed at
        // stop.
        Assert.Equal((authored, "Speed"), (kept.Component, kept.Field));

        session.Stop();

        Assert.Empty(session.PlayChanges);
        Assert.Equal((4f, 2f), (Counter(session).Speed, Counter(session).Depth));
        Assert.Single(session.Edits);
    }

    [Fact]
    public void ASceneFileChangedWhilePlayingReachesTheAuthoredScene()
    {
        using var content = new TempContent(s_scene);
        EditorSession session = Open(content);
        session.Play();
        Frames(session, 2);

        // In place: the copy and the authored scene waiting aside both take the new value.
        content.Write("scenes/S.scene.json", s_scene["scenes/S.scene.json"].Replace("\"Speed\": 0.5", "\"Speed\": 3", StringComparison.Ordinal));
        Assert.True(session.Reloader.CheckNow());
        // This reads the copy, and the same expression after Stop reads the authored component, so
        // the two asserts cover two different objects.
        Assert.Equal(3f, Counter(session).Speed);
        session.Stop();
        Assert.Equal(3f, Counter(session).Speed);

        // A new object rebuilds the authored scene: play stops first, and the rebuilt scene is stopped too.
        session.Play();
        // Built from the first text again, so this write adds Extra and also puts Speed back to
        // 0.5.
        content.Write("scenes/S.scene.json", s_scene["scenes/S.scene.json"].Replace("{ \"name\": \"Fragile\"", "{ \"name\": \"Extra\" }, { \"name\": \"Fragile\"", StringComparison.Ordinal));
        Assert.True(session.Reloader.CheckNow());
        Frames(session, 2);

        Assert.False(session.IsPlaying);
        Assert.NotNull(session.Engine.Scene.Find("Extra"));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), Steps(Counter(session)));
    }

    [Fact]
    public void TheShippedLevelCopiedForPlayIsTheAuthoredSceneValueForValue()
    {
        using var level = EditedContent.Level01();
        Scene document = level.Engine.Scene;
        using var bytes = new MemoryStream();
        // Repeats by hand the trip through written bytes and back, so the result can be compared
        // without starting play.
        SceneWriter.Write(document, bytes, SceneWriteMode.Authored);

        SceneAsset copy = level.Session.Loader.ReadScene(level.Session.Scene.Source, bytes.ToArray());
        // Editing is set before the scene loads, so the copy is compared as another stopped scene.
        var engine = new Engine { Editing = true };
        engine.LoadScene(copy.Name, copy.Build);

        Assert.Equal(SceneWriter.WriteToString(document, SceneWriteMode.Runtime), SceneWriter.WriteToString(engine.Scene, SceneWriteMode.Runtime));

        // Repeated so that play must also work after an earlier stop. The time is only printed,
        // never asserted, so a slow machine cannot fail the test.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(level.Session.Play(), level.Session.Status);
            level.Session.Stop();
            output.WriteLine($"copying the level to play took {level.Session.LastCopyMilliseconds:F1} ms");
        }
    }

    [Fact]
    public void TheStoppedShippedLevelAllocatesNothingPerFrame()
    {
        using var level = EditedContent.Level01();
        // Warm-up: lists grow and code is compiled in these frames, which would otherwise count as
        // allocations.
        Frames(level.Session, 30);

        // This counter covers the current thread only, so other tests running at the same time do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(level.Session, 60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Makes sure the frames really drew something; zero bytes from an empty frame would prove
        // nothing.
        Assert.NotEmpty(level.Engine.Context.Gizmos.Shapes);
    }

    /// <summary>
    /// Runs the level headless in edit mode and plays or stops it at the given frame numbers. The
    /// default 0 means never, which holds because frames are numbered from 1.
    /// </summary>
    private static (int Code, string Errors, string Dump) Edit(int frames, int play = 0, int stop = 0, int again = 0)
    {
        (int code, string errors, JsonElement dump) = AuthoringModeTests.RunLevel(edit: true, "[]", frames, (frame, session) =>
        {
            if (frame == play || frame == again)
            {
                Assert.True(session.Play(), session.Status);
            }
            else if (frame == stop)
            {
                session.Stop();
            }
        });
        // The raw JSON text is returned, not the parsed element, so that two dumps can be compared
        // exactly.
        return (code, errors, dump.GetRawText());
    }

    /// <summary>
    /// Lists the names of the top-level objects only; a child never shows up here.
    /// </summary>
    private static List<string?> Roots(string dump) =>
        [.. JsonDocument.Parse(dump).RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString())];

    [Fact]
    public void HeadlessTheStoppedLevelHoldsStillAndAPlayStoppedGivesItBackByteForByte()
    {
        (int Code, string Errors, string Dump) first = Edit(frames: 1);
        (int Code, string Errors, string Dump) still = Edit(frames: 120);
        (int Code, string Errors, string Dump) playing = Edit(frames: 60, play: 10);
        (int Code, string Errors, string Dump) stopped = Edit(frames: 120, play: 10, stop: 100);
        (int Code, string Errors, string Dump) replayed = Edit(frames: 120, play: 10, stop: 60, again: 70);

        Assert.Equal((0, ""), (first.Code, first.Errors));
        Assert.Equal((0, ""), (playing.Code, playing.Errors));
        Assert.Equal((0, ""), (stopped.Code, stopped.Errors));
        // Frame 1 against frame 120 shows that time changes nothing while stopped; the next line
        // shows that 90 frames of play leave nothing behind either.
        Assert.Equal(first.Dump, still.Dump);
        Assert.Equal(still.Dump, stopped.Dump);

        // The level's start-up ran only in the copy: the diver and the fish are there, not in the authored scene.
        Assert.Contains("Player", Roots(playing.Dump));
        Assert.Contains(Roots(playing.Dump), name => name!.StartsWith("Fish_", StringComparison.Ordinal));
        Assert.DoesNotContain("Player", Roots(still.Dump));

        // A second play starts the level again from the authored scene: nothing of the first one lingers.
        Assert.Equal((0, ""), (replayed.Code, replayed.Errors));
        // The run plays at 10, stops at 60 and plays again at 70, so a second Player would mean
        // the first copy had survived.
        Assert.Single(Roots(replayed.Dump), name => name == "Player");
        Assert.Single(Roots(replayed.Dump), name => name == "InputManager");
        Assert.DoesNotContain(Roots(still.Dump), name => name!.StartsWith("Fish_", StringComparison.Ordinal));
    }
}
