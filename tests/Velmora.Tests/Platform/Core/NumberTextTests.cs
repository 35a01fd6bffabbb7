/*
 * Checks how NumberText turns floats and vectors into text: rounding, signs, extremes, separators
 * and allocation. The rounding tests pass an invariant format explicitly, so they don't depend on
 * the machine's culture. The culture tests instead switch the current culture inside a
 * DecimalCommaCulture scope: plain numbers must follow it, vectors must not. The last test writes
 * into one reused buffer and expects no bytes to be allocated.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

/// <summary>Switches the current culture to one with a decimal comma for the life of the scope.</summary>
internal sealed class DecimalCommaCulture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public DecimalCommaCulture()
    {
        // The build is invariant-globalised, so a named culture like de-DE is not there: make one.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // InvariantCulture itself is read-only and would throw here; the clone can be changed.
        culture.NumberFormat.NumberDecimalSeparator = ",";
        // The invariant group separator is a comma, so it has to move when the decimal separator
        // becomes one.
        culture.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = culture;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}

public class NumberTextTests
{
    private static readonly NumberFormatInfo s_invariant = NumberFormatInfo.InvariantInfo;

    /// <summary>
    /// The float nearest 1.005 is about 1.00499999, so rounding its exact value to two decimals
    /// gives 1.00. Taken first to seven significant digits it reads 1.005, and the half then goes
    /// up to 1.01.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 1, "2.3", "2.2")]
    [InlineData(0.45f, 1, "0.5", "0.4")]
    [InlineData(99.95f, 1, "100.0", "99.9")]
    [InlineData(-2.25f, 1, "-2.3", "-2.2")]
    [InlineData(0.125f, 2, "0.13", "0.12")]
    [InlineData(1.005f, 2, "1.01", "1.00")]
    [InlineData(2.675f, 2, "2.68", "2.67")]
    [InlineData(0.285f, 2, "0.29", "0.28")]
    [InlineData(9.995f, 2, "10.00", "9.99")]
    [InlineData(-1.005f, 2, "-1.01", "-1.00")]
    [InlineData(0.005f, 2, "0.01", "0.00")]
    [InlineData(123456789f, 1, "123456800.0", "123456792.0")]
    public void FixedRoundsTheSevenDigitValueHalfAwayFromZeroWhereDotNetDoesNot(float value, int decimals, string expected, string dotNet)
    {
        // The platform's result is pinned as well, so each row goes on proving that the two
        // differ.
        Assert.Equal(dotNet, value.ToString("F" + decimals, s_invariant));
        Assert.Equal(expected, NumberText.Fixed(value, decimals, s_invariant));
    }

    /// <summary>
    /// A value that rounds to zero loses its minus sign, while -0.5 at no decimals rounds away to
    /// -1. The literal 9999999.5f is already 10000000 as a float, since floats of that size have no
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData(2.34f, 1, "2.3")]
    [InlineData(0.04f, 1, "0.0")]
    [InlineData(-0f, 2, "0.00")]
    [InlineData(-0.004f, 2, "0.00")]
    [InlineData(-1f, 2, "-1.00")]
    [InlineData(0.5f, 0, "1")]
    [InlineData(-0.5f, 0, "-1")]
    [InlineData(0.0049999f, 2, "0.00")]
    [InlineData(float.Epsilon, 2, "0.00")]
    [InlineData(1e-5f, 9, "0.000010000")]
    [InlineData(999999.94f, 1, "999999.9")]
    [InlineData(9999999.5f, 0, "10000000")]
    [InlineData(float.MaxValue, 0, "340282300000000000000000000000000000000")]
    [InlineData(float.NaN, 2, "NaN")]
    [InlineData(float.PositiveInfinity, 2, "Infinity")]
    [InlineData(float.NegativeInfinity, 2, "-Infinity")]
    public void FixedHandlesSignsZeroCarriesAndExtremes(float value, int decimals, string expected) =>
        Assert.Equal(expected, NumberText.Fixed(value, decimals, s_invariant));

    /// <summary>
    /// 59.999996 has eight digits; at seven it becomes 60.00000, and dropping the zeros leaves 60.
    /// </summary>
    [Theory]
    [InlineData(59.999996f, "60")]
    [InlineData(33.333332f, "33.33333")]
    [InlineData(59.5f, "59.5")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(-0f, "0")]
    [InlineData(1e7f, "1E+07")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    public void GeneralHasAtMostSevenSignificantDigitsAndNoTrailingZeros(float value, string expected) =>
        Assert.Equal(expected, NumberText.General(value, s_invariant));

    /// <summary>
    /// The quotient is a float just under 60, so only the rounding to seven digits makes it read as
    /// a whole number.
    /// </summary>
    [Fact]
    public void TheFrameRateOfASixtiethOfASecondIsSixty() =>
        Assert.Equal("60", NumberText.General(1f / 0.016666668f, s_invariant));

    [Fact]
    public void VectorsHaveTwoDecimalsAndAPointInEveryCulture()
    {
        var v = new Vector3(1.005f, -0.004f, -2.675f);
        Assert.Equal("(1.01, 0.00, -2.68)", NumberText.Vector(v));
        using (new DecimalCommaCulture())
        {
            Assert.Equal("(1.01, 0.00, -2.68)", NumberText.Vector(v));
            Assert.Equal("(0.25, -1.00, 0.00)", new StringBuilder().AppendVector(new Vector3(0.25f, -1f, 0f)).ToString());
            Assert.Equal("Fire Me: (0.00, -0.50, 1.00)", TextFormat.Format("Fire Me: {0}", new Vector3(0f, -0.5f, 1f)));
        }
    }

    [Fact]
    public void PlainNumbersTakeTheCurrentCulturesSeparator()
    {
        using (new DecimalCommaCulture())
        {
            Assert.Equal("2,3", NumberText.Fixed(2.25f, 1));
            Assert.Equal("-1234567,00", NumberText.Fixed(-1234567f, 2));
            Assert.Equal("33,33333", NumberText.General(33.333332f));
            Assert.Equal("1,50", new StringBuilder().AppendFixed(1.5f, 2).ToString());
        }

        Assert.Equal("2.3", NumberText.Fixed(2.25f, 1));
    }

    [Fact]
    public void WritingIntoABufferAllocatesNothing()
    {
        char[] buffer = new char[NumberText.MaxVectorLength];
        int written = 0;
        // Called once before measuring, so that first-call costs stay out of the count.
        NumberText.WriteVector(new Vector3(1f, 2f, 3f), buffer);
        NumberText.WriteGeneral(1f, buffer);

        long bytes = FrameBytes.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                written += NumberText.WriteFixed(i * -0.37f, 1, buffer);
                written += NumberText.WriteGeneral(1f / ((i * 0.001f) + 0.01f), buffer);
                written += NumberText.WriteVector(new Vector3(i, -i * 0.005f, float.MaxValue), buffer);
            }
        });

        Assert.Equal(0, bytes);
        // Without this, writers that wrote nothing would also pass the allocation check.
        Assert.True(written > 0);
    }
}
