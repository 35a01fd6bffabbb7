/*
 * Checks that a headless run can end before its frame limit, with exit code 0 and its dump
 * written, either because a component quits or because the stop token is cancelled. The scene is
 * given only the component's name, so each test passes the quitting frame through a static field
 * before it boots, then reads the frame count back from Engine.Current.
 */
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Hosting;

/// <summary>Asks to quit on the given frame, as the pause menu's Quit does.</summary>
[Collection(ProcessWide.Name)]
public sealed class QuitOnFrame : Component
{
    public static int Frame;

    protected override void Update()
    {
        if (Time.FrameCount == Frame)
        {
            Application.Quit();
        }
    }
}

[Collection(ProcessWide.Name)]
public class QuitTests
{
    [Fact]
    public void QuitEndsAHeadlessRunAfterItsFrameWithExitZeroAndTheDumpWritten()
    {
        using TempContent content = HeadlessHostTests.SceneWith(nameof(QuitOnFrame));
        string dump = Path.Combine(content.Parent, "state.json");
        QuitOnFrame.Frame = 7;

        // The limit of 500 frames is far above 7, so a frame count of 7 afterwards shows that the
        // quit ended the run and not the limit.
        Assert.Equal((0, ""), HeadlessHostTests.Run(new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", Frames = 500, DumpPath = dump }));
        Assert.Equal(7, Engine.Current!.Context.Time.FrameCount);
        Assert.Contains("QuitOnFrame", File.ReadAllText(dump), StringComparison.Ordinal);
    }

    [Fact]
    public void AStopFromOutsideEndsTheRunTheSameWayBeforeAnyFrame()
    {
        using TempContent content = HeadlessHostTests.SceneWith(nameof(QuitOnFrame));
        string dump = Path.Combine(content.Parent, "state.json");
        // No frame has number -1, so the component cannot quit and the cancelled token is left as
        // the only thing that ends the run early.
        QuitOnFrame.Frame = -1;
        using var stop = new CancellationTokenSource();
        stop.Cancel();

        var boot = new BootOptions
        {
            ContentRoot = content.Root,
            ScenePath = "scenes/S.scene.json",
            GameAssemblies = [typeof(QuitOnFrame).Assembly],
            Frames = 500,
            DumpPath = dump,
            Stop = stop.Token,
        };
        Assert.Equal(0, GameBoot.Run(new HeadlessHost(new HeadlessOptions()), boot, TextWriter.Null));
        Assert.Equal(0, Engine.Current!.Context.Time.FrameCount);
        Assert.True(File.Exists(dump));
    }
}
