using System.Globalization;
using System.Numerics;
using System.Text;

namespace Velmora.Platform;

/// <summary>
/// The text forms of numbers shown to the player and written to logs, in one place.
/// <list type="bullet">
/// <item>Fixed-point with N decimals: the 32-bit value is first taken to seven significant digits, and those are
/// rounded half away from zero to N decimals, so 2.675f gives 2.68 and 1.005f gives 1.01 where .NET's own "F2",
/// which rounds the float's exact binary value, gives 2.67 and 1.00.</item>
/// <item>General: at most seven significant digits, no trailing zeros (1 / 0.016666668f is 60, not 59.999996).</item>
/// <item>Vector: "(x, y, z)", each fixed-point with two decimals and a point, whatever the culture.</item>
/// </list>
/// Plain numbers take their decimal separator and minus sign from the current culture (the running game is
/// invariant-globalised, so that is a point); a value that rounds to zero is written without a minus sign, and
/// NaN and the infinities as the culture's symbols. Every form has a variant that writes into a span, for texts
/// redrawn every frame; the longest float in fixed-point with <see cref="MaxDecimals"/> decimals fits in
/// <see cref="MaxFixedLength"/> characters.
/// </summary>
public static class NumberText
{
    public const int MaxDecimals = 9;

    /// <summary>Sign, 39 integer digits of float.MaxValue, separator and decimals, with room for a longer separator.</summary>
    public const int MaxFixedLength = 64;

    /// <summary>"(x, y, z)" with three fixed numbers of two decimals.</summary>
    public const int MaxVectorLength = (3 * MaxFixedLength) + 6;

    private const int SignificantDigits = 7;

    public static string Fixed(float value, int decimals) => Fixed(value, decimals, NumberFormatInfo.CurrentInfo);

    public static string Fixed(float value, int decimals, NumberFormatInfo format)
    {
        Span<char> buffer = stackalloc char[MaxFixedLength];
        return new string(buffer[..WriteFixed(value, decimals, buffer, format)]);
    }

    public static int WriteFixed(float value, int decimals, Span<char> destination) =>
        WriteFixed(value, decimals, destination, NumberFormatInfo.CurrentInfo);

    /// <summary>Writes <paramref name="value"/> in fixed-point; returns the number of characters written.</summary>
    public static int WriteFixed(float value, int decimals, Span<char> destination, NumberFormatInfo format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(decimals, MaxDecimals);
        if (!float.IsFinite(value))
        {
            return WriteSymbol(value, destination, format);
        }

        // The seven significant digits, d0.d1...d6 × 10^exponent, most significant first.
        Span<byte> digits = stackalloc byte[SignificantDigits + 1];
        int exponent = SevenDigits(MathF.Abs(value), digits[1..]);
        digits[0] = 0;

        // Digit i (of digits[1..]) stands for 10^(exponent - i); keep those down to 10^-decimals, round on the next.
        int kept = exponent + decimals + 1;
        bool zero = true;
        if (kept >= 0)
        {
            if (kept < SignificantDigits)
            {
                bool up = digits[kept + 1] >= 5;
                for (int i = kept + 1; i <= SignificantDigits; i++)
                {
                    digits[i] = 0;
                }

                for (int i = kept; up && i >= 0; i--)
                {
                    digits[i]++;
                    up = digits[i] == 10;
                    if (up)
                    {
                        digits[i] = 0;
                    }
                }
            }

            for (int i = 0; i <= SignificantDigits; i++)
            {
                zero &= digits[i] == 0;
            }
        }

        // The leading slot took any carry: it stands for 10^(exponent + 1).
        int top = exponent + 1;
        int n = 0;
        if (!zero && value < 0f)
        {
            n = Append(format.NegativeSign, destination, n);
        }

        int highest = zero ? 0 : Math.Max(HighestNonZero(digits, top), 0);
        for (int p = highest; p >= -decimals; p--)
        {
            if (p == -1)
            {
                n = Append(format.NumberDecimalSeparator, destination, n);
            }

            int index = top - p;
            destination[n++] = (char)('0' + (!zero && index >= 0 && index <= SignificantDigits ? digits[index] : 0));
        }

        return n;
    }

    public static string General(float value) => General(value, NumberFormatInfo.CurrentInfo);

    public static string General(float value, NumberFormatInfo format)
    {
        Span<char> buffer = stackalloc char[MaxFixedLength];
        return new string(buffer[..WriteGeneral(value, buffer, format)]);
    }

    public static int WriteGeneral(float value, Span<char> destination) =>
        WriteGeneral(value, destination, NumberFormatInfo.CurrentInfo);

    /// <summary>At most seven significant digits without trailing zeros; very large or small values in exponent form.</summary>
    public static int WriteGeneral(float value, Span<char> destination, NumberFormatInfo format)
    {
        if (!float.IsFinite(value))
        {
            return WriteSymbol(value, destination, format);
        }

        // -0 and the like read as plain zero.
        if (value == 0f)
        {
            destination[0] = '0';
            return 1;
        }

        value.TryFormat(destination, out int written, "G7", format);
        return written;
    }

    public static string Vector(Vector3 v)
    {
        Span<char> buffer = stackalloc char[MaxVectorLength];
        return new string(buffer[..WriteVector(v, buffer)]);
    }

    /// <summary>"(x, y, z)", two decimals each, with a point whatever the culture.</summary>
    public static int WriteVector(Vector3 v, Span<char> destination)
    {
        NumberFormatInfo invariant = NumberFormatInfo.InvariantInfo;
        int n = 0;
        destination[n++] = '(';
        n += WriteFixed(v.X, 2, destination[n..], invariant);
        n = Append(", ", destination, n);
        n += WriteFixed(v.Y, 2, destination[n..], invariant);
        n = Append(", ", destination, n);
        n += WriteFixed(v.Z, 2, destination[n..], invariant);
        destination[n++] = ')';
        return n;
    }

    /// <summary>Appends the vector form without a string of its own.</summary>
    public static StringBuilder AppendVector(this StringBuilder builder, Vector3 v)
    {
        Span<char> buffer = stackalloc char[MaxVectorLength];
        return builder.Append(buffer[..WriteVector(v, buffer)]);
    }

    /// <summary>Appends the fixed-point form in the current culture without a string of its own.</summary>
    public static StringBuilder AppendFixed(this StringBuilder builder, float value, int decimals)
    {
        Span<char> buffer = stackalloc char[MaxFixedLength];
        return builder.Append(buffer[..WriteFixed(value, decimals, buffer)]);
    }

    /// <summary>Appends the general form in the current culture without a string of its own.</summary>
    public static StringBuilder AppendGeneral(this StringBuilder builder, float value)
    {
        Span<char> buffer = stackalloc char[MaxFixedLength];
        return builder.Append(buffer[..WriteGeneral(value, buffer)]);
    }

    /// <summary>A whole number in plain decimals, no grouping.</summary>
    public static string Whole(int value) => value.ToString(NumberFormatInfo.CurrentInfo);

    /// <summary>
    /// Fills <paramref name="digits"/> with the seven significant digits of a finite non-negative value and
    /// returns the power of ten of the first. Zero gives zeros at exponent 0.
    /// </summary>
    private static int SevenDigits(float magnitude, Span<byte> digits)
    {
        // "E6" is d.ddddddE+ddd: exactly seven significant digits, rounded by the runtime from the exact value.
        Span<char> text = stackalloc char[16];
        magnitude.TryFormat(text, out int length, "E6", NumberFormatInfo.InvariantInfo);
        digits[0] = (byte)(text[0] - '0');
        for (int i = 1; i < SignificantDigits; i++)
        {
            digits[i] = (byte)(text[i + 1] - '0');
        }

        int e = 0;
        for (int i = 10; i < length; i++)
        {
            e = (e * 10) + (text[i] - '0');
        }

        return text[9] == '-' ? -e : e;
    }

    /// <summary>The power of ten of the first non-zero digit, where digits[i] stands for 10^(top - i).</summary>
    private static int HighestNonZero(ReadOnlySpan<byte> digits, int top)
    {
        for (int i = 0; i < digits.Length; i++)
        {
            if (digits[i] != 0)
            {
                return top - i;
            }
        }

        return 0;
    }

    private static int WriteSymbol(float value, Span<char> destination, NumberFormatInfo format)
    {
        string symbol = float.IsNaN(value) ? format.NaNSymbol
            : value > 0f ? format.PositiveInfinitySymbol
            : format.NegativeInfinitySymbol;
        return Append(symbol, destination, 0);
    }

    private static int Append(string text, Span<char> destination, int at)
    {
        text.AsSpan().CopyTo(destination[at..]);
        return at + text.Length;
    }
}
