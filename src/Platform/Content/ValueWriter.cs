using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// Writes values in the content format: floats in their shortest exact form (names for NaN and the
/// infinities, which JSON has no number for), vectors on one line, so the same state always gives the same bytes.
/// </summary>
internal sealed class ValueWriter(Utf8JsonWriter json, SceneWriteMode mode)
{
    public Utf8JsonWriter Json { get; } = json;

    public SceneWriteMode Mode { get; } = mode;

    /// <summary>Writes a value held in a field declared as <paramref name="declared"/>; null when it has no serializer.</summary>
    public void Write(object? value, Type declared)
    {
        ValueSerializer? serializer = ValueSerializers.For(declared);
        if (serializer == null || value == null)
        {
            Json.WriteNullValue();
            return;
        }

        serializer.Write(this, value, declared);
    }

    /// <summary>Vectors and colours stay on one line: a dump is read by people as much as by programs.</summary>
    public void WriteFloats(params ReadOnlySpan<float> values) => Json.WriteRawValue(FloatsText(values));

    public static string FloatsText(params ReadOnlySpan<float> values)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append(FloatText(values[i]));
        }

        return sb.Append(']').ToString();
    }

    public static string FloatText(float f)
    {
        if (float.IsNaN(f))
        {
            return "\"NaN\"";
        }

        if (float.IsInfinity(f))
        {
            return f > 0 ? "\"Infinity\"" : "\"-Infinity\"";
        }

        Span<byte> text = stackalloc byte[MaxFloatText];
        return Encoding.ASCII.GetString(text[..FormatFinite(f, text)]);
    }

    /// <summary>Room enough for any float's text.</summary>
    public const int MaxFloatText = 32;

    /// <summary>
    /// A finite float's shortest text that reads back to the same float, as ASCII into <paramref name="text"/>; its
    /// length. Negative zero (Euler read-backs of identity give it) is written as 0.
    /// </summary>
    public static int FormatFinite(float f, Span<byte> text)
    {
        (f == 0f ? 0f : f).TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        return length;
    }

    public void WriteNumber(double d)
    {
        if (double.IsFinite(d))
        {
            Json.WriteNumberValue(d == 0d ? 0d : d);
        }
        else
        {
            Json.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
        }
    }

    public void WriteNumber(float f)
    {
        if (float.IsFinite(f))
        {
            Json.WriteNumberValue(f == 0f ? 0f : f);
        }
        else
        {
            Json.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
    }
}
