/*
 * Sets volumes on an engine's settings, runs frames and reads the mixer's three player volumes
 * back as one tuple, so each assertion covers master, effects and ambience together.
 */
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Platform.Audio;

[Collection(ProcessWide.Name)]
public class PlayerVolumesTests
{
    private const float Dt = 1f / 60f;

    private static (float, float, float) Volumes(AudioMixer m) => (m.PlayerMaster, m.PlayerEffects, m.PlayerAmbience);

    [Fact]
    public void TheMixersPlayerVolumesFollowTheSettingsFromTheFirstFrameAndOnEachChange()
    {
        var engine = new Engine();
        PlayerSettings s = engine.Context.Settings;
        (s.MasterVolume, s.EffectsVolume, s.AmbienceVolume) = (0.5f, 0.25f, 0.75f);
        engine.Frame(Dt);
        Assert.Equal((0.5f, 0.25f, 0.75f), Volumes(engine.Context.Audio));

        s.EffectsVolume = 0f;
        // The object was already followed by the earlier frame, so this edit is announced before
        // the next one.
        s.MarkChanged();
        engine.Frame(Dt);
        Assert.Equal((0.5f, 0f, 0.75f), Volumes(engine.Context.Audio));

        // Another settings object (the boot's, a script's) is followed even at the same revision.
        engine.Context.Settings = new PlayerSettings { MasterVolume = 0.1f };
        engine.Frame(Dt);
        // Only MasterVolume was set, so both 1s are the new object's defaults, not the old 0 and
        // 0.75.
        Assert.Equal((0.1f, 1f, 1f), Volumes(engine.Context.Audio));
    }
}
