using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Content;

/// <summary>
/// The one check of <see cref="InRangeAttribute"/> ranges, for the content loader and the authoring tool's edits
/// alike: a value on its own, and a value that must stay above another field of its component.
/// </summary>
internal static class FieldRanges
{
    private static readonly ConcurrentDictionary<Type, object> s_defaults = new();

    /// <summary>Whether a read value (a number, or every part of a vector or colour) lies within the range.</summary>
    public static bool Holds(InRangeAttribute range, object? value) => value switch
    {
        float f => Holds(range, f),
        double d => Holds(range, d),
        int i => Holds(range, i),
        Vector2 v => Holds(range, v.X) && Holds(range, v.Y),
        Vector3 v => Holds(range, v.X) && Holds(range, v.Y) && Holds(range, v.Z),
        Rgba c => Holds(range, c.R) && Holds(range, c.G) && Holds(range, c.B) && Holds(range, c.A),
        _ => true,
    };

    /// <summary>The range as a fault line's "expected" says it: "a radius of 0 or more", "a colour from 0 to 1 in every channel".</summary>
    public static string Expected(InRangeAttribute range, Type type)
    {
        var parts = new List<string>(2);
        bool min = !double.IsNaN(range.Min);
        bool max = !double.IsNaN(range.Max);
        if (min && max)
        {
            parts.Add($"from {Text(range.Min)} to {Text(range.Max)}");
        }
        else
        {
            if (min)
            {
                parts.Add($"of {Text(range.Min)} or more");
            }
            else if (!double.IsNaN(range.Above))
            {
                parts.Add("above " + Text(range.Above));
            }

            if (max)
            {
                parts.Add("of at most " + Text(range.Max));
            }
            else if (!double.IsNaN(range.Below))
            {
                parts.Add("below " + Text(range.Below));
            }
        }

        string each = type == typeof(Rgba) ? " in every channel" : type == typeof(Vector2) || type == typeof(Vector3) ? " on every axis" : "";
        return parts.Count == 0 ? range.What : $"{range.What} {string.Join(" and ", parts)}{each}";
    }

    /// <summary>
    /// Fields that must stay above another one, judged on the values <paramref name="valueOf"/> gives. Each broken
    /// pair is reported once through <paramref name="fault"/>, on the field <paramref name="blame"/> picks of the two,
    /// with the range that field is held to. With <paramref name="only"/>, just the pairs that field belongs to.
    /// </summary>
    public static bool CheckPairs(
        Type type,
        Func<FieldInfo, object?> valueOf,
        Func<ContentField, ContentField, ContentField> blame,
        Action<ContentField, string, string> fault,
        FieldInfo? only = null)
    {
        bool ok = true;
        FieldSet fields = ContentFields.Authored(type);
        foreach (ContentField upper in fields.InOrder)
        {
            if (upper.Range is not { AboveField: { } name } upperRange || !fields.TryGet(name, out ContentField? lower))
            {
                continue;
            }

            if (only != null && upper.Field != only && lower.Field != only)
            {
                continue;
            }

            object? high = valueOf(upper.Field);
            object? low = valueOf(lower.Field);
            if (Number(high) > Number(low))
            {
                continue;
            }

            ok = false;
            ContentField at = blame(upper, lower);
            if (at == upper)
            {
                fault(upper, $"{Expected(upperRange, upper.Field.FieldType)} and above {lower.Name} ({Text(Number(low))})", Text(Number(high)));
            }
            else
            {
                string own = lower.Range is { } range ? Expected(range, lower.Field.FieldType) : "a number";
                fault(lower, $"{own} and below {upper.Name} ({Text(Number(high))})", Text(Number(low)));
            }
        }

        return ok;
    }

    /// <summary>The value a fresh component of the type starts with, for a field a file leaves out.</summary>
    public static object? DefaultOf(Type type, FieldInfo field) =>
        field.GetValue(s_defaults.GetOrAdd(type, static t => Activator.CreateInstance(t)!));

    private static bool Holds(InRangeAttribute range, double v) =>
        !double.IsNaN(v)
        && (double.IsNaN(range.Min) || v >= range.Min)
        && (double.IsNaN(range.Max) || v <= range.Max)
        && (double.IsNaN(range.Above) || v > range.Above)
        && (double.IsNaN(range.Below) || v < range.Below);

    private static double Number(object? value) => value switch
    {
        float f => f,
        double d => d,
        int i => i,
        _ => double.NaN,
    };

    private static string Text(double value) => value == (float)value
        ? ((float)value).ToString(CultureInfo.InvariantCulture)
        : value.ToString(CultureInfo.InvariantCulture);
}
