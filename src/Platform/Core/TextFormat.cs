using System.Globalization;
using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Positional formatting for logs: numbers in the current number format, vectors in the forms of
/// <see cref="NumberText"/> ("(x, y, z)" with two decimals and a point).
/// </summary>
public static class TextFormat
{
    public static string Format(string format, params object?[] args)
    {
        object?[] shown = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            shown[i] = args[i] switch
            {
                Vector3 v => ToText(v),
                Vector2 v => ToText(v),
                Quaternion q => ToText(q),
                var other => other,
            };
        }

        return string.Format(CultureInfo.CurrentCulture, format, shown);
    }

    public static string ToText(Vector3 v) => NumberText.Vector(v);

    public static string ToText(Vector2 v) => "(" + Fixed(v.X, 2) + ", " + Fixed(v.Y, 2) + ")";

    public static string ToText(Quaternion q) =>
        "(" + Fixed(q.X, 5) + ", " + Fixed(q.Y, 5) + ", " + Fixed(q.Z, 5) + ", " + Fixed(q.W, 5) + ")";

    private static string Fixed(float value, int decimals) => NumberText.Fixed(value, decimals, NumberFormatInfo.InvariantInfo);
}
