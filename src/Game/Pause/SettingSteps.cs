using Velmora.Platform;

namespace Velmora.Game.Pause;

/// <summary>The values the settings screen steps through, and moving a value one step along them.</summary>
public static class SettingSteps
{
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (800, 600), (1024, 768)];

    /// <summary>Frames a second; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    public static readonly float[] AimSensitivities = [0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 2.5f, 3f, 4f];

    /// <summary>A volume moved by tenths, kept in 0..1 and on a whole tenth.</summary>
    public static float StepVolume(float volume, int direction) => Math.Clamp(MathF.Round(volume * 10f) + direction, 0f, 10f) / 10f;

    public static void StepWindowSize(PlayerSettings settings, int direction)
    {
        int at = -1;
        for (int i = 0; i < WindowSizes.Length; i++)
        {
            if (WindowSizes[i].Width == settings.WindowWidth && WindowSizes[i].Height == settings.WindowHeight)
            {
                at = i;
            }
        }

        (settings.WindowWidth, settings.WindowHeight) = WindowSizes[StepIndex(at, WindowSizes.Length, direction)];
    }

    public static int StepFrameCap(int cap, int direction) => FrameCaps[StepIndex(Array.IndexOf(FrameCaps, cap), FrameCaps.Length, direction)];

    public static float StepAimSensitivity(float value, int direction)
    {
        int at = -1;
        for (int i = 0; i < AimSensitivities.Length; i++)
        {
            if (MathF.Abs(AimSensitivities[i] - value) < 1e-4f)
            {
                at = i;
            }
        }

        if (at < 0)
        {
            // Between two steps: the next one on the asked side.
            for (int i = 0; i < AimSensitivities.Length; i++)
            {
                if (AimSensitivities[i] > value)
                {
                    return direction > 0 ? AimSensitivities[i] : AimSensitivities[Math.Max(0, i - 1)];
                }
            }

            return AimSensitivities[^1];
        }

        return AimSensitivities[StepIndex(at, AimSensitivities.Length, direction)];
    }

    /// <summary>One step along a list, held at its ends; a value not in the list (written by hand) steps onto its first or last entry.</summary>
    private static int StepIndex(int at, int count, int direction) =>
        at < 0 ? (direction > 0 ? 0 : count - 1) : Math.Clamp(at + direction, 0, count - 1);
}
