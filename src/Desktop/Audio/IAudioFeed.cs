namespace Velmora.Desktop.Audio;

/// <summary>Where the window's sound comes from: 48 kHz 16-bit stereo, left and right interleaved.</summary>
public interface IAudioFeed
{
    /// <summary>
    /// Fills the start of <paramref name="interleavedStereo"/> with what is ready and returns how many samples
    /// (shorts, two to a frame) it wrote; never waits for more. The rest of the span is left to the caller.
    /// </summary>
    int Read(Span<short> interleavedStereo);
}
