using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Desktop.Audio;

namespace Velmora.Tests.Desktop.Audio;

/// <summary>A feed that hands out a little less than the device asks for, counting what it gave.</summary>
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

[Collection(ProcessWide.Name)]
public sealed class DeviceAudioTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [Fact]
    public void UnderANullSinkTheStreamPlaysAndIsFedWithoutWaitingOrAllocating()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string home = Path.Combine(Path.GetTempPath(), "velmora-null-sink-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        string oldHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";

        // libasound reads HOME from the C environment, which .NET's own variables do not reach.
        Assert.Equal(0, NativeSetEnv("HOME", home, 1));
        try
        {
            // A quarter of a buffer from the feed each time: the rest is silence, and the stream keeps going.
            var feed = new CountingFeed(DeviceAudio.BufferFrames / 2);
            using var audio = DeviceAudio.Open();
            Assert.True(audio.IsPlaying);

            var clock = Stopwatch.StartNew();
            long allocated = 0;
            TimeSpan slowest = TimeSpan.Zero;
            while (audio.FramesQueued < 8 * DeviceAudio.BufferFrames && clock.Elapsed < TimeSpan.FromSeconds(5))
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

            Assert.True(audio.FramesQueued >= 8 * DeviceAudio.BufferFrames, $"only {audio.FramesQueued} frames played in 5 s");
            Assert.Equal(feed.Given / DeviceAudio.Channels, audio.FramesFromFeed);
            Assert.Equal(audio.FramesQueued, (long)feed.Reads * DeviceAudio.BufferFrames);
            Assert.Equal(0, allocated);

            // A refill copies one buffer; waiting on the device would take a buffer's length (21 ms) or more.
            Assert.True(slowest < TimeSpan.FromMilliseconds(15), $"an update took {slowest.TotalMilliseconds} ms");
        }
        finally
        {
            _ = NativeSetEnv("HOME", oldHome, 1);
            Directory.Delete(home, recursive: true);
        }
    }
}
