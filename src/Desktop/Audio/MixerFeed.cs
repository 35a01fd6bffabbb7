using Velmora.Platform.Audio;

namespace Velmora.Desktop.Audio;

/// <summary>The game's mixer as the window's sound: what the frames mixed, handed to the device as it asks.</summary>
internal sealed class MixerFeed(AudioMixer mixer) : IAudioFeed
{
    public AudioMixer Mixer { get; } = mixer;

    public int Read(Span<short> interleavedStereo) => Mixer.Read(interleavedStereo);
}
