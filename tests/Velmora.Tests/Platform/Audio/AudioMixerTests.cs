/*
 * Checks the mixer's output samples, voice handling and bookkeeping, with no sound device
 * involved. Most tests go through Run, which steps a seeded mixer frame by frame, lets a script
 * start or stop sounds and collects the samples; others call the mixer directly. Samples are
 * interleaved left and right, so a frame of 1/60 s is 800 pairs, or 1600 shorts. Reading drains
 * the mixer's ring, and a ring left unread drops its oldest samples.
 */
using System.Numerics;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Platform.Audio;

public class AudioMixerTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Loaded once and shared by the mixers of all tests here, so nothing may change these recipes.
    /// </summary>
    private static readonly IReadOnlyList<SoundRecipe> s_sounds = RepoContent.Loader().LoadSounds();

    /// <summary>
    /// Each test gets its own mixer with a fixed seed, so its random choices repeat from run to
    /// run.
    /// </summary>
    private static AudioMixer Mixer(int seed = 1)
    {
        var mixer = new AudioMixer();
        mixer.UseRecipes(s_sounds);
        mixer.Seed(seed);
        return mixer;
    }

    /// <summary>Runs frames, calling <paramref name="script"/> at each, and returns everything mixed.</summary>
    private static short[] Run(AudioMixer mixer, int frames, Action<AudioMixer, int> script, float dt = Dt)
    {
        List<short> all = new();
        short[] buffer = new short[8192];
        for (int f = 0; f < frames; f++)
        {
            // The script runs after `Advance`, so a sound started at frame f is first heard in the
            // samples of frame f + 1, and one started in the last frame is not heard at all.
            mixer.BeginFrame();
            mixer.Advance(dt);
            script(mixer, f);
            // Reads until the mixer returns 0, so each frame's output is collected in full even if
            // it does not fit the buffer at once.
            for (int n; (n = mixer.Read(buffer)) > 0;)
            {
                all.AddRange(buffer.AsSpan(0, n));
            }
        }

        return [.. all];
    }

    private static int Peak(ReadOnlySpan<short> s)
    {
        int peak = 0;
        foreach (short x in s)
        {
            // Widened to int first, because `Math.Abs` on a short throws for -32768.
            peak = Math.Max(peak, Math.Abs((int)x));
        }

        return peak;
    }

    /// <summary>
    /// Sound name, number of plays and frames between them; 0 starts them all in the first frame.
    /// </summary>
    public static TheoryData<string, int, int> Piles => new()
    {
        { "shot", 10, 6 },     // ten shots in a second
        { "bubble", 200, 0 },  // all at once, far more than the voices
        { "shot", 200, 0 },
    };

    [Theory]
    [MemberData(nameof(Piles))]
    public void PilesOfVoicesStayUnderFullScale(string sound, int count, int everyFrames)
    {
        AudioMixer mixer = Mixer();
        int started = 0;
        short[] samples = Run(mixer, 90, (m, f) =>
        {
            // With a gap of 6, plays fall on frames 0, 6 and so on up to 54. With a gap of 0 the
            // condition holds at once for the full count, and the loop starts all 200 together.
            while (started < count && f >= started * everyFrames)
            {
                // Loud and near: the worst case for the limiter.
                m.Play(sound, volume: 4f);
                started++;
            }
        });

        int peak = Peak(samples);
        // The lower bound keeps silence from passing as well limited; the extra 1 above allows for
        // rounding to whole samples.
        Assert.InRange(peak, 3000, (int)(AudioMixer.Ceiling * 32767f) + 1);
        Assert.True(mixer.VoicesPlaying <= AudioMixer.MaxVoices);
    }

    [Fact]
    public void TheSameSeedAndFramesGiveTheSameSamplesAndAnotherSeedOthers()
    {
        static void Script(AudioMixer m, int f)
        {
            if (f % 7 == 0)
            {
                m.Play("bubble", new Vector3(0, f * 0.1f, 3));
            }
        }

        short[] a = Run(Mixer(5), 120, Script);
        short[] b = Run(Mixer(5), 120, Script);
        short[] c = Run(Mixer(6), 120, Script);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 61f, 61)]
    [InlineData(0.0173f, 100)]
    public void FrameTimesAddUpToTheirSamplesWithTheFractionCarried(float dt, int frames)
    {
        AudioMixer mixer = Mixer();
        short[] samples = Run(mixer, frames, (_, _) => { }, dt);

        // At 1/61 s a frame is worth about 786.9 samples. Dropping the fraction each time would
        // lose some 54 over 61 frames, far outside the allowed difference of 1, which is there for
        // float rounding.
        long expected = (long)Math.Floor(frames * (double)dt * AudioMixer.SampleRate);
        Assert.InRange(mixer.FramesMixed, expected - 1, expected + 1);
        Assert.Equal(mixer.FramesMixed * 2, samples.Length);
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(-6f, false)]
    public void ASoundToOneSideIsLouderOnThatSide(float z, bool right)
    {
        AudioMixer mixer = Mixer();
        short[] s = Run(mixer, 20, (m, f) =>
        {
            if (f == 0)
            {
                m.Play("shot", new Vector3(0, 0, z));
            }
        });

        double left = 0, rightSum = 0;
        // Even indexes are the left channel and odd ones the right. A positive z must come out on
        // the right, by at least half as much again.
        for (int i = 0; i < s.Length; i += 2)
        {
            left += Math.Abs((int)s[i]);
            rightSum += Math.Abs((int)s[i + 1]);
        }

        Assert.Equal(right, rightSum > left * 1.5);
        Assert.Equal(!right, left > rightSum * 1.5);
        Assert.True(mixer.Started.Count == 0 || mixer.Started[0].Pan != 0f);
    }

    [Fact]
    public void DistanceFadesAndTheDumpListSeesEachStartOfTheFrame()
    {
        AudioMixer mixer = Mixer();
        mixer.BeginFrame();
        mixer.Play("shot", new Vector3(0, 0, 0), 0.8f);
        mixer.Play("bubble", new Vector3(0, 30, 0));
        // An unknown name returns false and adds no entry, so the list below holds just the two
        // real starts.
        Assert.False(mixer.Play("nothing-of-that-name"));

        Assert.Equal(2, mixer.Started.Count);
        Assert.Equal(new SoundStarted("shot", 0.8f, 0f), mixer.Started[0]);
        // Thirty units away, the bubble keeps roughly a third of its volume, while the shot at the
        // origin keeps its 0.8 unchanged.
        Assert.InRange(mixer.Started[1].Volume, 0.3f, 0.35f);

        mixer.BeginFrame();
        Assert.Empty(mixer.Started);
    }

    [Fact]
    public void ALoopPlaysUntilStoppedThenFadesAndEnds()
    {
        AudioMixer mixer = Mixer();
        AudioLoop? bed = null;
        short[] s = Run(mixer, 600, (m, f) =>
        {
            if (f == 0)
            {
                bed = m.Loop("ambience");
            }
            else if (f == 300)
            {
                bed!.Stop();
            }
        });

        // Frames 250 to 299 lie just before the stop and must be audible. From frame 550 on, 250
        // frames after it, the fade has to be over and the samples exactly zero.
        int perFrame = 800 * 2;
        Assert.True(Peak(s.AsSpan(250 * perFrame, 50 * perFrame)) > 100);
        Assert.Equal(0, Peak(s.AsSpan(550 * perFrame)));
        Assert.False(bed!.IsPlaying);
        Assert.Equal(0, mixer.VoicesPlaying);
    }

    [Fact]
    public void AFullPoolTakesTheQuietestOneShotAndKeepsTheBed()
    {
        AudioMixer mixer = Mixer();
        AudioLoop bed = mixer.Loop("ambience")!;
        for (int i = 0; i < AudioMixer.MaxVoices + 10; i++)
        {
            // The first shot is by far the quietest, which makes it the one to give up its voice
            // when the pool is full. The tiny advance between plays keeps the earlier shots from
            // finishing and freeing voices by themselves.
            mixer.Play("shot", volume: i == 0 ? 0.01f : 1f);
            mixer.Advance(0.001f);
        }

        Assert.Equal(AudioMixer.MaxVoices, mixer.VoicesPlaying);
        Assert.True(bed.IsPlaying);
    }

    /// <summary>Every sample a mixer handed its sink, in order.</summary>
    private sealed class Tape : IAudioSink
    {
        public List<short> Samples { get; } = new();

        public void Write(ReadOnlySpan<short> interleavedStereo) => Samples.AddRange(interleavedStereo);
    }

    // Unread, the ring keeps the newest second (stereo shorts) and hands it over oldest first, across its wrap,
    // whether the blocks held sound or silence.
    [Theory]
    [InlineData(30, 0)]
    [InlineData(90, 0)]
    [InlineData(100, 40)]
    public void TheRingKeepsTheNewestSecondInOrder(int frames, int quietFrom)
    {
        // The tape receives each block as it is mixed, while the ring holds at most `SampleRate`
        // shorts. Thirty frames of 1600 shorts make 48000 and just fit; 90 frames overwrite the
        // ring several times. With 40 as the quiet start, the later blocks carry no new sounds.
        AudioMixer mixer = Mixer();
        var tape = new Tape();
        mixer.Output = tape;
        for (int f = 0; f < frames; f++)
        {
            mixer.BeginFrame();
            if (f < quietFrom && f % 6 == 0)
            {
                mixer.Play(f % 12 == 0 ? "shot" : "bubble", new Vector3(0, 1, 2));
            }

            mixer.Advance(Dt);
        }

        // Larger than the ring can hold, so a single read must empty it.
        short[] kept = new short[2 * AudioMixer.SampleRate];
        int n = mixer.Read(kept);

        Assert.Equal(Math.Min(tape.Samples.Count, AudioMixer.SampleRate), n);
        Assert.Equal(tape.Samples.Skip(tape.Samples.Count - n), kept.Take(n));
        Assert.Equal(0, mixer.Pending);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        AudioMixer mixer = Mixer();
        AudioLoop bed = mixer.Loop("ambience")!;
        short[] buffer = new short[4096];
        // A local function that is only called directly, never turned into a delegate, so the
        // variables it captures need no heap object that would spoil the count.
        void Frame(int f)
        {
            mixer.BeginFrame();
            mixer.Advance(Dt);
            if (f % 5 == 0)
            {
                mixer.Play(f % 10 == 0 ? "shot" : "bubble", new Vector3(0, 1, f % 7));
            }

            bed.Volume = 0.5f + (f % 3 * 0.1f);
            mixer.Read(buffer);
        }

        // A second of the same work comes first, so that buffers grown on demand and first-call
        // costs are paid before counting starts.
        for (int f = 0; f < 60; f++)
        {
            Frame(f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 120; f++)
        {
            Frame(f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
