using System.Globalization;
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Authoring;

namespace Velmora.Desktop.Authoring;

/// <summary>The inspector's position, rotation and scale rows as typed text: three numbers, "x, y, z".</summary>
internal static class TransformRows
{
    public static readonly string[] Labels = ["Position", "Rotation", "Scale"];

    public static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"{Round(v.X)}, {Round(v.Y)}, {Round(v.Z)}");

    /// <summary>Three numbers split by commas or spaces, brackets allowed; false for anything else.</summary>
    public static bool TryParse(string text, out Vector3 value)
    {
        value = default;
        string[] parts = text.Trim().TrimStart('[', '(').TrimEnd(']', ')').Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3)
        {
            return false;
        }

        Span<float> n = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i]))
            {
                return false;
            }
        }

        value = new Vector3(n[0], n[1], n[2]);
        return true;
    }

    /// <summary>Typed text for a row (0 position, 1 rotation, 2 scale) as one transform edit, the other rows kept; null, or the fault.</summary>
    public static string? Apply(EditorSession session, GameObject target, int row, string text)
    {
        if (!TryParse(text, out Vector3 value))
        {
            return "expected three numbers, x, y, z; found " + text;
        }

        Transform t = target.Transform;
        session.SetTransform(
            target,
            row == 0 ? value : t.LocalPosition,
            row == 1 ? value : t.LocalEulerAngles,
            row == 2 ? value : t.LocalScale);
        return null;
    }

    // Small float noise (0.49999997) would read badly in a box meant for typing.
    private static float Round(float f)
    {
        float r = MathF.Round(f, 4);
        return r == 0f ? 0f : r;
    }
}
