/*
 * Changes a content folder while an editor session watches it, and checks what the reloader
 * reports, what it ignores and how much time it takes from the frame. Tests either call CheckNow,
 * which returns its answer at once, or poll repeatedly until a background look has finished. The
 * Probing hook stops a look between finding a file and reading it, which makes races repeatable.
 * Timings are judged against a measurement from the same run, so they do not depend on the
 * machine's speed.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Content;
using Xunit.Abstractions;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>The reloader on a folder that editors, version control and checkouts change while the game runs.</summary>
[Collection(ProcessWide.Name)]
public class ContentReloaderTests(ITestOutputHelper output)
{
    private const string Thing = "templates/Thing.json";

    /// <summary>
    /// B is built from the template, so its Speed tells which version of Thing.json is in effect.
    /// </summary>
    private static readonly Dictionary<string, string> s_small = new()
    {
        [Thing] = """{ "name": "Thing", "components": [{ "type": "FxValidated", "Speed": 1 }] }""",
        ["scenes/S.scene.json"] = """{ "objects": [{ "name": "B", "template": "templates/Thing.json" }] }""",
    };

    [Fact]
    public void TheEditorPlaysOnWhileFilesComeAndGoUnderTemplates()
    {
        // VELMORA_RELOAD_RACE_SECONDS makes a longer run by hand.
        double seconds = Environment.GetEnvironmentVariable("VELMORA_RELOAD_RACE_SECONDS") is { Length: > 0 } s
            ? double.Parse(s, CultureInfo.InvariantCulture) : 3;
        using var level = EditedContent.Level01();
        // Held for the whole run: the final checks demand this same object, so a level reload
        // along the way would fail them.
        var wrapper = (LevelWrapper)level.Component("Level", nameof(LevelWrapper));
        // An unsaved edit that must outlast each reload.
        level.Edit(wrapper.GameObject.Transform.GetPath(), nameof(LevelWrapper), "_DrawBounds", "true");
        ContentReloader reloader = level.Session.Reloader;
        // The interval is in Stopwatch ticks: one second's worth divided by 50 is 20 ms.
        reloader.Interval = Stopwatch.Frequency / 50;
        int reports = 0;
        int faulted = 0;
        reloader.Reported += _ =>
        {
            reports++;
            // Counted at each report, so a fault that has cleared again by the end is still
            // caught.
            faulted += reloader.Faults.Count > 0 ? 1 : 0;
        };

        string templates = Path.Combine(level.Root, "templates");
        // The token is read only between rounds, so the last round completes its deletes and
        // leaves no race file behind.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        int rounds = 0;
        Exception? churnFault = null;
        var churn = new Thread(() =>
        {
            try
            {
                Churn();
            }
            catch (Exception e)
            {
                // An exception that escaped the thread would end the test process; kept here, it
                // fails the test through the assertion below.
                churnFault = e;
            }
        });

        void Churn()
        {
            // What editors and checkouts do: files appear, are written, and go again, 50 a round.
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < 50; i++)
                {
                    File.WriteAllText(Path.Combine(templates, $"race_{i}.json"), $$"""{ "name": "race_{{i}}" }""");
                }

                for (int i = 0; i < 50; i++)
                {
                    File.Delete(Path.Combine(templates, $"race_{i}.json"));
                }

                rounds++;
            }
        }

        churn.Start();
        int frames = 0;
        // The frames run on this thread until the churn ends by itself, so no join is needed.
        while (churn.IsAlive)
        {
            level.Session.Poll();
            level.Engine.Frame(1f / 60f);
            frames++;
        }

        Assert.Null(churnFault);
        // A last look with the race files gone; its result is not asserted, since there may be
        // nothing left to apply.
        reloader.CheckNow();
        output.WriteLine($"{seconds} s: {rounds} rounds, {frames} frames, {reports} reloads");

        // Guards the checks that follow: with no reloads, the absence of faults would prove
        // nothing.
        Assert.True(reports > 1, $"{reports} reloads while files came and went");
        Assert.Equal(0, faulted);
        Assert.Empty(level.Session.Faults);
        // Asks for more than ten frames a second, so more than 30 in the default 3 seconds.
        Assert.True(frames > 10 * seconds, $"{frames} frames in {seconds} s");
        Assert.Same(wrapper, level.Component("Level", nameof(LevelWrapper)));
        Assert.Equal("_DrawBounds", Assert.Single(level.Session.Edits).Field);
        Assert.Equal(true, Inspector.Fields(typeof(LevelWrapper)).First(f => f.Name == "_DrawBounds").ValueOf(wrapper));
    }

    [Fact]
    public void AFolderLinkOutOfContentIsNeverWalkedAndFramesKeepTheirPace()
    {
        using var level = EditedContent.Level01();
        ContentReloader reloader = level.Session.Reloader;
        reloader.Interval = 0;
        string link = Path.Combine(level.Root, "templates", "usrlink");
        // The count before the link exists, taken with the same scan as the one after it.
        int before = ContentScan.Take(level.Root, null).Entries;
        double without = FrameCost(level);

        Directory.CreateSymbolicLink(link, "/usr");
        try
        {
            var scan = ContentScan.Take(level.Root, null);
            double with = FrameCost(level);
            output.WriteLine($"a frame costs {without:F3} ms without the link, {with:F3} ms with it");

            // The link itself counts as one entry; walking into it would add the contents of /usr.
            Assert.Equal(before + 1, scan.Entries);
            Assert.DoesNotContain(scan.Files.Keys, k => k.StartsWith("templates/usrlink/", StringComparison.Ordinal));
            // The factor of three leaves room for timing noise: at 2 ms without the link, up to 6
            // ms passes.
            Assert.True(with < 3 * without, $"a frame costs {with:F3} ms with the link, {without:F3} ms without");
            Assert.Empty(level.Session.Faults);
        }
        finally
        {
            // Only the link goes, never what it points at.
            File.Delete(link);
        }
    }

    /// <summary>
    /// Milliseconds the middle frame of play costs with the reloader looking at the folder as often as it can,
    /// over at least 120 frames and 10 looks.
    /// </summary>
    private static double FrameCost(EditedContent level)
    {
        var costs = new List<double>();
        var clock = new Stopwatch();
        int looks = level.Session.Reloader.Looks;
        // The 30 frames below zero warm up and are not recorded. The loop then goes on past 120 if
        // fewer than 10 looks have been made, so the figure includes their cost.
        for (int i = -30; i < 120 || level.Session.Reloader.Looks < looks + 10; i++)
        {
            clock.Restart();
            level.Session.Poll();
            level.Engine.Frame(1f / 60f);
            if (i >= 0)
            {
                costs.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        costs.Sort();
        // The median keeps a few slow frames from deciding the result; with 120 costs this is
        // index 60.
        return costs[costs.Count / 2];
    }

    [Fact]
    public void TenThousandFilesAreLookedAtOffTheFrame()
    {
        using var content = new TempContent(s_small);
        for (int i = 0; i < 10_000; i++)
        {
            // Dividing by 100 spreads the files over 100 folders of 100 each.
            content.Write($"templates/many/{i / 100}/f{i}.json", "{}");
        }

        EditorSession session = Open(content);
        ContentReloader reloader = session.Reloader;

        // The cost of one look on the frame's own thread, for comparison.
        var clock = Stopwatch.StartNew();
        // The session opened after the files were written, so they are no change, and the time
        // measured is that of looking alone.
        Assert.False(reloader.CheckNow());
        double inline = clock.Elapsed.TotalMilliseconds;

        reloader.Interval = 0;
        double longest = 0;
        int first = reloader.Looks;
        // Waits for three more looks and for none to be under way, so the polls measured include
        // starting and finishing looks.
        while (reloader.Looks < first + 3 || reloader.Looking)
        {
            clock.Restart();
            reloader.Poll();
            // The worst poll counts, not the average, because one long poll is enough to hold up a
            // frame.
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }

        output.WriteLine($"one look: {inline:F2} ms on the frame's thread; the longest poll: {longest:F3} ms");
        // For example, if a look takes 80 ms, each poll must stay under 20 ms.
        Assert.True(longest < inline / 4, $"the longest poll took {longest:F3} ms, a look {inline:F2} ms");
    }

    /// <summary>What the file becomes in the moment between being found and being looked at.</summary>
    public static TheoryData<string> Changes => ["vanishes", "becomes a folder", "becomes a link to a folder", "becomes a link loop", "becomes a link out of content/"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFileChangedWhileLookedAtIsSeenOnTheNextLook(string change)
    {
        using var content = new TempContent(s_small);
        EditorSession session = Open(content);
        string full = Path.Combine(content.Root, Thing);
        string outside = Path.Combine(content.Parent, "outside.json");
        // The outside file is a valid template, so a fault in that case comes from where it lies,
        // not from what it holds.
        File.WriteAllText(outside, s_small[Thing]);
        // Gives the look a change to find. B must still have speed 1 afterwards, which shows that
        // this 2 was not applied.
        content.Write(Thing, s_small[Thing].Replace("\"Speed\": 1", "\"Speed\": 2", StringComparison.Ordinal));

        session.Reloader.Probing = path =>
        {
            if (path == full)
            {
                // Deleting first frees the name for the folder or link; "vanishes" has no case
                // below because this step is all it needs.
                File.Delete(full);
                switch (change)
                {
                    case "becomes a folder":
                        Directory.CreateDirectory(full);
                        break;
                    case "becomes a link to a folder":
                        Directory.CreateSymbolicLink(full, content.Root);
                        break;
                    case "becomes a link loop":
                        File.CreateSymbolicLink(full, full);
                        break;
                    case "becomes a link out of content/":
                        File.CreateSymbolicLink(full, outside);
                        break;
                }
            }
        };

        Assert.True(session.Reloader.CheckNow());
        Assert.Equal(1f, Live(session).Speed);
        Assert.Contains("templates/Thing.json", Assert.Single(session.Faults), StringComparison.Ordinal);

        // Put back as the editor would, and seen the next time.
        session.Reloader.Probing = null;
        // Directory.Exists follows links, so LinkTarget separates a real folder from a link to
        // one. The other branch removes links, and File.Delete accepts a file that is already
        // gone.
        if (Directory.Exists(full) && new DirectoryInfo(full).LinkTarget == null)
        {
            Directory.Delete(full);
        }
        else
        {
            File.Delete(full);
        }

        // Speed 3 differs from both earlier values, so only this write can satisfy the last
        // assertion.
        content.Write(Thing, s_small[Thing].Replace("\"Speed\": 1", "\"Speed\": 3", StringComparison.Ordinal));
        Assert.True(session.Reloader.CheckNow());
        Assert.Empty(session.Faults);
        Assert.Equal(3f, Live(session).Speed);
    }

    [Fact]
    public void RemovingALinkLoopIsJustAChange()
    {
        using var content = new TempContent(s_small);
        string a = Path.Combine(content.Root, "templates", "a.json");
        string b = Path.Combine(content.Root, "templates", "b.json");
        // A link may be made before its target exists, which lets the two point at each other. The
        // "up" link adds a second loop, through the parent folder.
        File.CreateSymbolicLink(a, b);
        File.CreateSymbolicLink(b, a);
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "templates", "up"), "..");
        EditorSession session = Open(content);

        File.Delete(a);
        File.Delete(b);
        File.Delete(Path.Combine(content.Root, "templates", "up"));

        // The session opened with the loops in place, and taking them away leaves nothing to
        // apply.
        Assert.False(session.Reloader.CheckNow());
        Assert.Empty(session.Faults);
    }

    [Fact]
    public void AFileTheToolWritesWhileALookIsUnderWayIsNoChange()
    {
        using var content = new TempContent(s_small);
        EditorSession session = Open(content);
        ContentReloader reloader = session.Reloader;
        string full = Path.Combine(content.Root, Thing);
        // The two events hold the look between finding and reading the file while the test writes
        // it. Their ten-second limits stop a broken handshake from hanging the run.
        using var found = new ManualResetEventSlim();
        using var written = new ManualResetEventSlim();
        reloader.Probing = path =>
        {
            if (path == full)
            {
                found.Set();
                written.Wait(TimeSpan.FromSeconds(10));
            }
        };
        reloader.Interval = 0;
        int reports = 0;
        reloader.Reported += _ => reports++;

        // The look finds the file, then the tool writes it (a save) before the look reads it.
        reloader.Poll();
        Assert.True(found.Wait(TimeSpan.FromSeconds(10)));
        // Writing 1.0 for 1 changes the text but not the value, so the file really differs from
        // the one found.
        File.WriteAllText(full, s_small[Thing].Replace("\"Speed\": 1", "\"Speed\": 1.0", StringComparison.Ordinal));
        // The reloader is told of the write before the look is released, so it knows whose change
        // it is by the time the file is read.
        reloader.Wrote(full);
        written.Set();
        // Polls at least once after the release, then until no look is under way, so the result of
        // the held look has been dealt with.
        do
        {
            reloader.Poll();
        }
        while (reloader.Looking);

        reloader.Probing = null;
        // A fresh look must not report the write late either.
        Assert.False(reloader.CheckNow());
        Assert.Equal(0, reports);
    }

    private static EditorSession Open(TempContent content) => AuthoringModeTests.Open(content);

    private static FxValidated Live(EditorSession session) => session.Engine.Scene.Find("B")!.GetComponent<FxValidated>()!;
}
