namespace Velmora.Platform.Audio;

/// <summary>Where mixed samples go as they are made (a WAV file), interleaved left and right.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<short> interleavedStereo);
}
