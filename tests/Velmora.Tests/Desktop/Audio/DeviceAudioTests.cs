using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Desktop;
using Velmora.Desktop.Audio;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop.Audio;

/// <summary>A feed that hands out less than the device asks for, counting what it gave.</summary>
internal sealed class CountingFeed(int perRead) : IAudioFeed
{
    public long Given { get; private set; }

    public int Reads { get; private set; }

    public int Read(Span<short> interleavedStereo)
    {
        Reads++;
        int n = Math.Min(perRead, interleavedStereo.Length);
        interleavedStereo[..n].Fill(1000);
        Given += n;
        return n;
    }
}

/// <summary>
/// An ALSA sink that plays into nothing, as this process's default device: the real playback path runs without
/// a sound card. libasound reads HOME from the C environment, which .NET's own variables do not reach.
/// </summary>
internal sealed class NullSink : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "velmora-null-sink-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";

    public NullSink()
    {
        Directory.CreateDirectory(_home);
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type null }\n");
        Assert.Equal(0, SetEnv("HOME", _home, 1));
    }

    public void Dispose()
    {
        _ = SetEnv("HOME", _oldHome, 1);
        Directory.Delete(_home, recursive: true);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}

[Collection(ProcessWide.Name)]
public sealed class DeviceAudioTests
{
    private const int Buffer = DeviceAudio.BufferFrames;

    [Fact]
    public void UnderANullSinkTheStreamPlaysAndIsFedWithoutWaitingOrAllocating()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var sink = new NullSink();

        // Half a buffer from the feed each time: the rest is silence, and the stream keeps going.
        var feed = new CountingFeed(Buffer);
        using var audio = DeviceAudio.Open();
        Assert.True(audio.IsPlaying);

        var clock = Stopwatch.StartNew();
        long allocated = 0;
        TimeSpan slowest = TimeSpan.Zero;
        while (audio.FramesQueued < 8 * Buffer && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            TimeSpan start = clock.Elapsed;
            audio.Update(feed);
            TimeSpan took = clock.Elapsed - start;
            slowest = took > slowest ? took : slowest;

            // The first refills run raylib's calls for the first time (their stubs are made then); steady ones allocate nothing.
            if (feed.Reads > 2)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Thread.Sleep(5);
        }

        Assert.True(audio.FramesQueued >= 8 * Buffer, $"only {audio.FramesQueued} frames played in 5 s");
        Assert.Equal((long)feed.Reads * Buffer, audio.FramesQueued);
        Assert.Equal(feed.Given / DeviceAudio.Channels, audio.FramesFromFeed);
        Assert.Equal(0, allocated);

        // A refill copies one buffer; waiting on the device would take a buffer's length (21 ms) or more.
        Assert.True(slowest < TimeSpan.FromMilliseconds(15), $"an update took {slowest.TotalMilliseconds} ms");
    }

    [DisplayFact]
    public void TheWindowTopsTheStreamUpFromItsFeedAfterItsFrames()
    {
        using var sink = new NullSink();
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = """{ "objects": [] }""" });
        var feed = new CountingFeed(2 * Buffer);
        var host = new DesktopHost(new DesktopOptions { Width = 160, Height = 90, Sound = true, AudioFeed = feed, VSync = false, TargetFps = 60 });
        var boot = new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", Frames = 30 };

        var errors = new StringWriter();
        Assert.Equal(0, GameBoot.Run(host, boot, errors));

        // Half a second of frames plays about a dozen buffers, each filled whole from the feed.
        Assert.Equal("", errors.ToString());
        Assert.True(host.Audio!.FramesFromFeed >= 4 * Buffer, $"only {host.Audio.FramesFromFeed} frames from the feed");
        Assert.Equal(host.Audio.FramesQueued, host.Audio.FramesFromFeed);
    }
}
