using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop.Audio;

/// <summary>
/// raylib's sound device with one 48 kHz 16-bit stereo stream, topped up from a feed once a frame on the main
/// thread. Without a device (a headless machine, CI, no sound card) it says so once and every call does nothing.
/// </summary>
public sealed unsafe class DeviceAudio : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Frames in each of the stream's two halves: about 21 ms, so a 60 Hz frame finds at most one half to refill.</summary>
    public const int BufferFrames = 1024;

    public const string NoDeviceLine = "No sound device: playing silent.";

    // A slow frame can find both halves played; refilling more than that would only overwrite what is queued.
    private const int MaxRefillsPerFrame = 2;

    private readonly short[] _buffer = new short[BufferFrames * Channels];
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamLoaded;

    private DeviceAudio()
    {
    }

    /// <summary>True when a device opened and the stream plays; false means silent, and nothing else changes.</summary>
    public bool IsPlaying => _streamLoaded;

    /// <summary>Frames handed to the device so far, silence included, for tests.</summary>
    internal long FramesQueued { get; private set; }

    /// <summary>Frames of those that came from the feed, for tests.</summary>
    internal long FramesFromFeed { get; private set; }

    /// <summary>Opens the default device and starts the stream; without one, logs the single line and returns a silent instance.</summary>
    public static DeviceAudio Open()
    {
        var audio = new DeviceAudio();
        AlsaQuiet.Install();

        // raylib's own warnings about a missing device would repeat the one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                // Not CloseAudioDevice: closing a device that never opened only adds a warning.
                Log.Info(NoDeviceLine);
                return audio;
            }

            audio._deviceOpen = true;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            audio._stream = Raylib.LoadAudioStream(SampleRate, 16, Channels);
            if (!Raylib.IsAudioStreamValid(audio._stream))
            {
                Log.Info(NoDeviceLine);
                audio.Dispose();
                return audio;
            }

            audio._streamLoaded = true;
            Raylib.PlayAudioStream(audio._stream);
            return audio;
        }
        finally
        {
            // The level the window runs with: its warnings and errors, not its start-up chatter.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// Refills whatever half of the stream the device has played, from <paramref name="feed"/>, padding what the
    /// feed has not got with silence; never waits. Call once a frame, after the frame.
    /// </summary>
    public void Update(IAudioFeed feed)
    {
        if (!_streamLoaded)
        {
            return;
        }

        for (int i = 0; i < MaxRefillsPerFrame && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            int read = Math.Clamp(feed.Read(_buffer), 0, _buffer.Length);
            Array.Clear(_buffer, read, _buffer.Length - read);
            fixed (short* samples = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, samples, BufferFrames);
            }

            FramesQueued += BufferFrames;
            FramesFromFeed += read / Channels;
        }
    }

    public void Dispose()
    {
        if (_streamLoaded)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamLoaded = false;
        }

        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
