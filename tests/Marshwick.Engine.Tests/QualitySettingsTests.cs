/*
 * Checks that the quality level, its default and its change counter belong to an engine context.
 * The static QualitySettings answers for the context made current last, so the test switches
 * between two contexts and reads each one's values.
 */
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

public sealed class QualitySettingsTests
{
    [Fact]
    public void Each_engine_has_its_own_quality_level_starting_at_the_top_with_the_device_default_from_its_options()
    {
        using var a = Repo.NewContext();
        using var b = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout, DefaultQualityLevel = 3 });

        a.MakeCurrent();
        Assert.Equal((QualitySettings.TopLevel, QualitySettings.TopLevel), (QualitySettings.Level, QualitySettings.DefaultLevel));
        QualitySettings.SetQualityLevel(1);
        Assert.Equal("Fast", QualitySettings.Current.Name);
        Assert.Equal(1, QualitySettings.Version);
        Assert.True(a.Capture.Contains("Quality level set to Fast."));

        b.MakeCurrent();
        Assert.Equal((QualitySettings.TopLevel, 3, 0), (QualitySettings.Level, QualitySettings.DefaultLevel, QualitySettings.Version));
        QualitySettings.SetQualityLevel(b, 99); // out of range: the top level, already set, so no change
        Assert.Equal(0, QualitySettings.Version);

        // Level 1 is still there after b was current, so switching contexts neither resets nor
        // shares it.
        a.MakeCurrent();
        Assert.Equal(1, QualitySettings.Level);
    }
}
