/*
 * Holds Precise.Hypot, Max and Min to exact bits, so a result one ulp off or a zero with the wrong
 * sign fails.
 */
using Marshwick.MenuArt;

namespace Marshwick.Tools.Tests;

public sealed class PreciseTests
{
    /// <summary>
    /// An infinite side gives infinity even beside NaN, while NaN beside a finite side gives NaN.
    /// </summary>
    [Theory]
    [InlineData(3.0, 4.0, 5.0)]
    [InlineData(-3.0, 4.0, 5.0)]
    [InlineData(0.0, -0.0, 0.0)]
    // Pairs where sqrt(x² + y²) is one ulp off the true length.
    [InlineData(250.93843538231664, 142.9059626098005, 288.7770982982529)]
    [InlineData(191.72044216324858, 45.18492720705718, 196.97310879909114)]
    [InlineData(214.23884508336076, 276.32960027516236, 349.65172776762205)]
    // Far beyond the range where the squares overflow or vanish.
    [InlineData(1e300, 1e300, 1.4142135623730952e+300)]
    [InlineData(5e-324, 1e-320, 1e-320)]
    [InlineData(double.PositiveInfinity, double.NaN, double.PositiveInfinity)]
    [InlineData(double.NaN, 1.0, double.NaN)]
    public void Hypot_is_the_correctly_rounded_length(double x, double y, double length)
    {
        double got = Precise.Hypot(x, y);
        // NaN has many bit patterns, so it is checked by kind and not by bits.
        if (double.IsNaN(length)) Assert.True(double.IsNaN(got));
        else Assert.Equal(BitConverter.DoubleToInt64Bits(length), BitConverter.DoubleToInt64Bits(got));
    }

    /// <summary>
    /// In the first row the zeros compare equal but differ in sign, and both calls must return the
    /// first argument, -0.0. Math.Max would return 0.0 there.
    /// </summary>
    [Theory]
    [InlineData(-0.0, 0.0, -0.0, -0.0)]
    [InlineData(2.0, 2.0, 2.0, 2.0)]
    [InlineData(1.0, 2.0, 2.0, 1.0)]
    public void Max_and_min_keep_the_first_of_equals(double a, double b, double max, double min)
    {
        Assert.Equal(BitConverter.DoubleToInt64Bits(max), BitConverter.DoubleToInt64Bits(Precise.Max(a, b)));
        Assert.Equal(BitConverter.DoubleToInt64Bits(min), BitConverter.DoubleToInt64Bits(Precise.Min(a, b)));
    }
}
