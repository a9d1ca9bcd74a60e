/*
 * Pins the JSON writer to exact text, from the digits of a single number to the layout of a nested
 * tree. Number and Round are tested on their own, then Write on trees built from Obj, lists and
 * arrays.
 */
using Marshwick.TemplateGen;

namespace Marshwick.Tools.Tests;

public sealed class JsonTextTests
{
    /// <summary>
    /// Whole numbers keep a .0, and plain digits run from 0.0001 to below 1e16. Outside that range
    /// the exponent has a sign and at least two digits, as in 1e-05.
    /// </summary>
    [Theory]
    [InlineData(1.0, "1.0")]
    [InlineData(0.75, "0.75")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(0.0, "0.0")]
    [InlineData(1e15, "1000000000000000.0")]
    [InlineData(1e16, "1e+16")]
    [InlineData(123456789012345680.0, "1.2345678901234568e+17")]
    [InlineData(-2.5e20, "-2.5e+20")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1e-05")]
    [InlineData(1.5e-7, "1.5e-07")]
    [InlineData(0.30000000000000004, "0.30000000000000004")]
    [InlineData(1e300, "1e+300")]
    public void A_double_prints_in_its_shortest_digits_with_a_point_or_an_exponent(double value, string text) =>
        Assert.Equal(text, JsonText.Number(value));

    [Theory]
    // 2.675 is stored a little under, 0.125 and 0.375 exactly: halves go to the even digit.
    [InlineData(2.675, 2, 2.67)]
    [InlineData(0.125, 2, 0.12)]
    [InlineData(0.375, 2, 0.38)]
    [InlineData(-0.165, 4, -0.165)]
    [InlineData(0.30000000000000004, 4, 0.3)]
    [InlineData(-0.00001, 4, -0.0)]
    [InlineData(1e300, 4, 1e300)]
    public void Rounding_to_decimals_works_on_the_exact_value_and_halves_go_to_even(double value, int places, double rounded)
    {
        // The result must still be a double, because an int would print without its point.
        var r = Assert.IsType<double>(JsonText.Round(value, places));
        // Comparing bits tells -0.0 from 0.0, which are equal as doubles.
        Assert.Equal(BitConverter.DoubleToInt64Bits(rounded), BitConverter.DoubleToInt64Bits(r));
    }

    [Fact]
    public void Rounding_an_int_keeps_it_an_int() => Assert.Equal("[\n 3,\n 3.0\n]", JsonText.Write(new[] { JsonText.Round(3, 4), JsonText.Round(3.0, 4) }));

    [Fact]
    public void Objects_keep_their_key_order_empty_containers_stay_on_one_line_and_text_is_escaped_only_where_needed()
    {
        // The keys are deliberately out of alphabetical order, so sorting them would show. The
        // control character needs an escape, while é is written as it is.
        var tree = new Obj { ["b"] = new List<object>(), ["a"] = new Obj(), ["c"] = new object?[] { 1, true, null, new Obj { ["d"] = "\"x\\\n\t\u0001é" } } };
        Assert.Equal("{\n \"b\": [],\n \"a\": {},\n \"c\": [\n  1,\n  true,\n  null,\n  {\n   \"d\": \"\\\"x\\\\\\n\\t\\u0001é\"\n  }\n ]\n}", JsonText.Write(tree));
    }

    [Fact]
    public void Setting_a_key_again_keeps_its_first_place()
    {
        var o = new Obj { ["a"] = 1, ["b"] = 2 };
        // The new value takes over the old slot, so a stays ahead of b.
        o["a"] = 3;
        Assert.Equal("{\n \"a\": 3,\n \"b\": 2\n}", JsonText.Write(o));
    }
}
