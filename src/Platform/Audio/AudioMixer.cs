using System.Numerics;

namespace Velmora.Platform.Audio;

/// <summary>
/// The game's one mix: synthesized voices from sound recipes, 48 kHz stereo, advanced by the frame times so the
/// same seed and script give the same samples in the window and headless. A fixed pool of voices (the quietest,
/// then the oldest, is taken when all are busy), pan and fade by position against the listener, bus volumes, and
/// a limiter that keeps any pile of voices under full scale. Main thread only; no allocation once made.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int MaxVoices = 32;
    public const int MaxLayers = 4;

    /// <summary>The limiter's ceiling: about -1 dBFS.</summary>
    public const float Ceiling = 0.89f;

    private const int BlockFrames = 512;
    private const int ControlFrames = 32;
    private const float Sqrt2 = 1.41421356f;

    // Half a second of mix waits for the device; older samples go when nobody reads.
    private const int RingSamples = SampleRate;

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _mix = new float[BlockFrames * 2];
    private readonly short[] _pcm = new short[BlockFrames * 2];
    private readonly short[] _ring = new short[RingSamples];
    private readonly List<SoundStarted> _started = new(MaxVoices);
    private readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly RandomSource _random = new(0);
    private int _ringStart;
    private int _ringCount;
    private double _carry;
    private long _serial;
    private float _limiterGain = 1f;

    private PlayerSettings? _followed;
    private int _followedRevision;

    public AudioMixer()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            _voices[i] = new Voice();
        }
    }

    /// <summary>Volumes and distances from settings/audio.json, applied live.</summary>
    public AudioSettings Settings { get; set; } = new();

    /// <summary>The player's own volumes, multiplying the settings'.</summary>
    public float PlayerMaster { get; set; } = 1f;

    public float PlayerEffects { get; set; } = 1f;

    public float PlayerAmbience { get; set; } = 1f;

    /// <summary>
    /// The player's volumes take their settings' values, read again only when the settings change (or are
    /// another object), so a slider moved in a menu is heard at once and a steady frame costs a compare.
    /// </summary>
    public void Follow(PlayerSettings settings)
    {
        if (ReferenceEquals(settings, _followed) && settings.Revision == _followedRevision)
        {
            return;
        }

        (_followed, _followedRevision) = (settings, settings.Revision);
        PlayerMaster = settings.MasterVolume;
        PlayerEffects = settings.EffectsVolume;
        PlayerAmbience = settings.AmbienceVolume;
    }

    /// <summary>Where the ears are; null takes the first camera's position each frame.</summary>
    public Vector3? Listener { get; set; }

    internal Vector3 DefaultListener { get; set; }

    /// <summary>Receives every block mixed (the --audio-out file).</summary>
    public IAudioSink? Output { get; set; }

    /// <summary>Sounds started since the frame began, for the dump.</summary>
    public IReadOnlyList<SoundStarted> Started => _started;

    /// <summary>Frames (stereo sample pairs) mixed since the start.</summary>
    public long FramesMixed { get; private set; }

    public int VoicesPlaying
    {
        get
        {
            int n = 0;
            foreach (Voice v in _voices)
            {
                n += v.Active ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The recipes by name (their file names); replaces the ones held, voices playing keep theirs.</summary>
    public void UseRecipes(IEnumerable<SoundRecipe> recipes)
    {
        _recipes.Clear();
        foreach (SoundRecipe r in recipes)
        {
            _recipes[r.AssetName] = r;
        }
    }

    public bool HasSound(string name) => _recipes.ContainsKey(name);

    /// <summary>The per-play variation's own random numbers, so sound never shifts the game's.</summary>
    public void Seed(int seed) => _random.Seed(unchecked((seed * 16777619) ^ 0x2545F491));

    /// <summary>Called as a frame begins: the list of sounds started starts anew.</summary>
    internal void BeginFrame() => _started.Clear();

    /// <summary>Starts a one-shot (or a loop nobody steers); false when no recipe has that name.</summary>
    public bool Play(string sound, Vector3? at = null, float volume = 1f) => Start(sound, at, volume, null) != null;

    /// <summary>Starts a looping sound and hands back its handle; null when no recipe has that name.</summary>
    public AudioLoop? Loop(string sound, Vector3? at = null, float volume = 1f)
    {
        var handle = new AudioLoop(sound) { Volume = 1f, Position = at };
        return Start(sound, at, volume, handle) != null ? handle : null;
    }

    private Voice? Start(string sound, Vector3? at, float volume, AudioLoop? loop)
    {
        if (!_recipes.TryGetValue(sound, out SoundRecipe? recipe))
        {
            if (_unknown.Add(sound))
            {
                Log.Info("no sound named {0} in content/sounds/", sound);
            }

            return null;
        }

        Voice voice = FreeVoice();
        voice.End();
        voice.Reset(recipe, _serial++, (uint)_random.Range(1, int.MaxValue));
        voice.Loop = loop;
        voice.Pitch = 1f + (recipe.PitchVariation * ((2f * _random.Value) - 1f));
        voice.Gain = recipe.Gain * (1f - (recipe.GainVariation * _random.Value));
        voice.Volume = Math.Max(0f, volume);
        voice.At = at;
        float pan = Place(voice);
        Control(voice);
        if (_started.Count < _started.Capacity)
        {
            _started.Add(new SoundStarted(sound, voice.Volume * Fade(at), pan));
        }

        return voice;
    }

    /// <summary>A free voice, or the one that will be missed least: the quietest one-shot, then the oldest.</summary>
    private Voice FreeVoice()
    {
        Voice? best = null;
        foreach (Voice v in _voices)
        {
            if (!v.Active)
            {
                return v;
            }

            if (best == null || Worse(v, best))
            {
                best = v;
            }
        }

        return best!;
    }

    private static bool Worse(Voice a, Voice b)
    {
        // Beds and breathing go last.
        if ((a.Loop == null) != (b.Loop == null))
        {
            return a.Loop == null;
        }

        float la = a.Level * a.Gain * a.Volume;
        float lb = b.Level * b.Gain * b.Volume;
        return la < lb || (la == lb && a.Serial < b.Serial);
    }

    private Vector3 Ears => Listener ?? DefaultListener;

    /// <summary>Level by distance in the plane of play: half at the settings' fade distance.</summary>
    private float Fade(Vector3? at)
    {
        if (at is not { } p)
        {
            return 1f;
        }

        Vector3 ears = Ears;
        float dy = p.Y - ears.Y;
        float dz = p.Z - ears.Z;
        return 1f / (1f + (MathF.Sqrt((dy * dy) + (dz * dz)) / Settings.FadeDistance));
    }

    /// <summary>Sets the voice's left and right gains from its position; returns its pan.</summary>
    private float Place(Voice v)
    {
        Vector3? at = v.Loop?.Position ?? v.At;
        float pan = at is { } p ? Math.Clamp((p.Z - Ears.Z) / Settings.PanWidth, -1f, 1f) : 0f;
        float bus = Settings.Master * PlayerMaster * (v.Recipe!.Bus == SoundBus.Ambience ? Settings.Ambience * PlayerAmbience : Settings.Effects * PlayerEffects);
        float level = v.Gain * v.Volume * (v.Loop?.Volume ?? 1f) * Fade(at) * bus;

        // Equal power, scaled so a centred sound keeps its level.
        float angle = (pan + 1f) * MathF.PI / 4f;
        v.GainLeft = level * MathF.Cos(angle) * Sqrt2;
        v.GainRight = level * MathF.Sin(angle) * Sqrt2;
        return pan;
    }

    /// <summary>The slow parts of a voice: pitch and cutoff sweeps and the filter, once a control block.</summary>
    private static void Control(Voice v)
    {
        SoundRecipe r = v.Recipe!;
        float t = v.Sample / (float)SampleRate;
        float sweep = Math.Min(t / r.SweepTime, 1f);
        v.PitchNow = v.Pitch * (v.Loop?.Pitch ?? 1f) * (r.PitchEnd == 1f ? 1f : MathF.Pow(r.PitchEnd, sweep));
        if (r.Filter == SoundFilterKind.None)
        {
            return;
        }

        float cutoff = r.CutoffEnd > 0f ? r.Cutoff * MathF.Pow(r.CutoffEnd / r.Cutoff, sweep) : r.Cutoff;
        cutoff = Math.Clamp(cutoff, 10f, SampleRate * 0.45f);
        float w0 = 2f * MathF.PI * cutoff / SampleRate;
        float cos = MathF.Cos(w0);
        float alpha = MathF.Sin(w0) / (2f * r.Resonance);
        float a0 = 1f + alpha;
        float side = r.Filter == SoundFilterKind.LowPass ? (1f - cos) / 2f : (1f + cos) / 2f;
        v.B0 = side / a0;
        v.B1 = (r.Filter == SoundFilterKind.LowPass ? 1f - cos : -(1f + cos)) / a0;
        v.B2 = side / a0;
        v.A1 = -2f * cos / a0;
        v.A2 = (1f - alpha) / a0;
    }

    /// <summary>Mixes the samples that <paramref name="dt"/> seconds hold, carrying the fraction to the next frame.</summary>
    // No AggressiveOptimization on the mix: ReadyToRun leaves such methods out, so every start compiled them at full
    // optimisation. The published build starts with the mix already optimised, and its tier-up to the final code
    // compiles on a background thread.
    public void Advance(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        _carry += dt * (double)SampleRate;
        int frames = (int)_carry;
        _carry -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            MixBlock(n);
            frames -= n;
        }
    }

    private void MixBlock(int frames)
    {
        Span<float> mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        bool sounding = false;
        foreach (Voice v in _voices)
        {
            if (v.Active)
            {
                Render(v, mix, frames);
                sounding = true;
            }
        }

        Span<short> pcm = _pcm.AsSpan(0, frames * 2);
        if (sounding || _limiterGain < 1f)
        {
            Limit(mix, pcm);
        }
        else
        {
            // Silence at full gain limits to silence: most frames of a quiet level.
            pcm.Clear();
        }

        FramesMixed += frames;
        Output?.Write(pcm);
        Keep(pcm);
    }

    /// <summary>Instant attack, slow release: no sample leaves above the ceiling, however many voices pile up.</summary>
    private void Limit(ReadOnlySpan<float> mix, Span<short> pcm)
    {
        const float Recover = 1f / (0.15f * SampleRate);
        float g = _limiterGain;
        for (int i = 0; i < mix.Length; i += 2)
        {
            float l = mix[i];
            float r = mix[i + 1];
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            g = Math.Min(1f, g + ((1f - g) * Recover));
            if (peak * g > Ceiling)
            {
                g = Ceiling / peak;
            }

            pcm[i] = ToPcm(l * g);
            pcm[i + 1] = ToPcm(r * g);
        }

        _limiterGain = g;
    }

    private static short ToPcm(float x) => (short)Math.Clamp(MathF.Round(x * 32767f), -32767f, 32767f);

    private void Keep(ReadOnlySpan<short> pcm)
    {
        // A block is far shorter than the ring: it lands in at most two runs, the oldest samples giving way.
        int n = pcm.Length;
        int end = (_ringStart + _ringCount) % RingSamples;
        int first = Math.Min(n, RingSamples - end);
        pcm[..first].CopyTo(_ring.AsSpan(end));
        pcm[first..].CopyTo(_ring);
        int over = Math.Max(0, _ringCount + n - RingSamples);
        _ringCount += n - over;
        _ringStart = (_ringStart + over) % RingSamples;
    }

    /// <summary>
    /// Hands over the samples mixed and not yet read, interleaved left and right, as many as fit (an even number);
    /// returns how many shorts were written. For the sound device's stream, from the main thread.
    /// </summary>
    public int Read(Span<short> interleavedStereo)
    {
        int n = Math.Min(interleavedStereo.Length & ~1, _ringCount);
        for (int i = 0; i < n; i++)
        {
            interleavedStereo[i] = _ring[(_ringStart + i) % RingSamples];
        }

        _ringStart = (_ringStart + n) % RingSamples;
        _ringCount -= n;
        return n;
    }

    /// <summary>Samples waiting for <see cref="Read"/>.</summary>
    public int Pending => _ringCount;

    private void Render(Voice v, Span<float> mix, int frames)
    {
        SoundRecipe r = v.Recipe!;
        List<SoundLayer> layers = r.Layers;
        int layerCount = Math.Min(layers.Count, MaxLayers);
        float attack = r.Attack * SampleRate;
        float decay = r.Decay * SampleRate;
        float held = (r.Attack + r.Decay + r.Hold) * SampleRate;
        float release = Math.Max(1f, r.Release * SampleRate);
        float swellStep = r.SwellRate / SampleRate;
        for (int i = 0; i < frames; i++)
        {
            if ((v.Sample % ControlFrames) == 0 && v.Sample > 0)
            {
                if (v.Loop is { StopAsked: true } && !v.Releasing)
                {
                    BeginRelease(v);
                }

                Control(v);
                Place(v);
            }

            // Envelope.
            float n = v.Sample;
            float level;
            if (v.Releasing)
            {
                level = v.ReleaseFrom * (1f - ((v.Sample - v.ReleaseAt) / release));
                if (level <= 0f)
                {
                    v.End();
                    return;
                }
            }
            else
            {
                level = n < attack ? n / attack : n < attack + decay ? 1f - ((1f - r.Sustain) * (n - attack) / decay) : r.Sustain;
                if (!r.Loop && v.Loop == null && n >= held)
                {
                    v.Level = level;
                    BeginRelease(v);
                }
            }

            v.Level = level;
            if (r.SwellDepth > 0f)
            {
                level *= 1f - (r.SwellDepth * 0.5f * (1f - MathF.Cos(2f * MathF.PI * swellStep * n)));
            }

            float x = 0f;
            for (int l = 0; l < layerCount; l++)
            {
                x += Sample(v, layers[l], l) * layers[l].Gain;
            }

            if (r.Filter != SoundFilterKind.None)
            {
                float y = (v.B0 * x) + v.Z1;
                v.Z1 = (v.B1 * x) - (v.A1 * y) + v.Z2;
                v.Z2 = (v.B2 * x) - (v.A2 * y);
                x = y;
            }

            x *= level;
            mix[i * 2] += x * v.GainLeft;
            mix[(i * 2) + 1] += x * v.GainRight;
            v.Sample++;
        }
    }

    private static void BeginRelease(Voice v)
    {
        v.Releasing = true;
        v.ReleaseAt = v.Sample;
        v.ReleaseFrom = v.Level;
    }

    private static float Sample(Voice v, SoundLayer layer, int l)
    {
        switch (layer.Wave)
        {
            case SoundWave.White:
                return White(v);
            case SoundWave.Pink:
                {
                    float w = White(v);
                    v.Pink0[l] = (0.99765f * v.Pink0[l]) + (w * 0.0990460f);
                    v.Pink1[l] = (0.96300f * v.Pink1[l]) + (w * 0.2965164f);
                    v.Pink2[l] = (0.57000f * v.Pink2[l]) + (w * 1.0526913f);
                    return (v.Pink0[l] + v.Pink1[l] + v.Pink2[l] + (w * 0.1848f)) * 0.25f;
                }

            case SoundWave.Brown:
                v.Brown[l] = (v.Brown[l] + (0.02f * White(v))) / 1.02f;
                return v.Brown[l] * 3.5f;
        }

        float p = v.Phase[l];
        v.Phase[l] = p + (layer.Frequency * v.PitchNow / SampleRate);
        v.Phase[l] -= MathF.Floor(v.Phase[l]);
        return layer.Wave switch
        {
            SoundWave.Square => p < 0.5f ? 1f : -1f,
            SoundWave.Saw => (2f * p) - 1f,
            SoundWave.Triangle => (4f * Math.Abs(p - 0.5f)) - 1f,
            _ => MathF.Sin(2f * MathF.PI * p),
        };
    }

    private static float White(Voice v)
    {
        uint s = v.Noise;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        v.Noise = s;
        return (int)s / 2147483648f;
    }
}
