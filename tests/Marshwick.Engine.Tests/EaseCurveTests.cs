namespace Marshwick.Engine.Tests;

/// <summary>Every easing curve, family by family: its ends, its shape at a known point, and how its three forms relate.</summary>
public class EaseCurveTests
{
    private static readonly float[] s_Samples = { 0.1f, 0.2f, 0.25f, 0.4f, 0.6f, 0.75f, 0.9f };

    // In, Out, InOut, the In curve at one half, and whether InOut is In squeezed into the first half
    // (the overshooting families use a curve of their own there, checked by its value at a quarter).
    public static TheoryData<Ease, Ease, Ease, float, float?> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine, 0.29289322f, null },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, 0.25f, null },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, 0.125f, null },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, 0.0625f, null },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, 0.03125f, null },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, 0.03125f, null },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, 0.13397460f, null },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack, -0.0876975f, -0.09968184f },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, -0.015625f, 0.01196944f },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, 0.234375f, null },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_family_starts_at_0_ends_at_1_and_its_out_and_in_out_forms_mirror_its_in_form(
        Ease @in, Ease @out, Ease inOut, float inAtHalf, float? inOutAtQuarter)
    {
        foreach (var e in new[] { @in, @out, inOut })
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f), 1e-5f);
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f), 1e-5f);
        }
        Assert.Equal(inAtHalf, EaseFunctions.Evaluate(@in, 0.5f), 1e-5f);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(inOut, 0.5f), 1e-5f);
        foreach (float t in s_Samples)
        {
            // Out is In turned end over end; InOut is symmetric about its middle.
            Assert.Equal(1f - EaseFunctions.Evaluate(@in, 1f - t), EaseFunctions.Evaluate(@out, t), 1e-4f);
            Assert.Equal(1f - EaseFunctions.Evaluate(inOut, 1f - t), EaseFunctions.Evaluate(inOut, t), 1e-4f);
            if (inOutAtQuarter == null && t < 0.5f)
                Assert.Equal(EaseFunctions.Evaluate(@in, 2f * t) / 2f, EaseFunctions.Evaluate(inOut, t), 1e-4f);
        }
        if (inOutAtQuarter is { } quarter) Assert.Equal(quarter, EaseFunctions.Evaluate(inOut, 0.25f), 1e-5f);
    }

    [Fact]
    public void Linear_is_the_identity_and_every_curve_is_in_a_family_of_the_table()
    {
        foreach (float t in s_Samples) Assert.Equal(t, EaseFunctions.Evaluate(Ease.Linear, t));
        var covered = Families.SelectMany(row => new[] { (Ease)row[0], (Ease)row[1], (Ease)row[2] }).Append(Ease.Linear).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), covered);
    }
}
