using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Tests;

/// <summary>The game's stand-in for adverts and native pages, as a desktop native side shows it.</summary>
public sealed class AdStandInTests
{
    /// <summary>
    /// Waits until the menu is fully faded in and the scene change form is gone, since the notice
    /// depends on the menu being on top.
    /// </summary>
    private static BootedGame Menu()
    {
        var game = new BootedGame("English", "English");
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { CanvasGroupAlpha: 1f } && game.OpenForm<ChangeSceneForm>() == null, 300));
        return game;
    }

    [Theory]
    [InlineData("F1")]
    [InlineData("start")]
    [InlineData("mall")]
    public void A_notice_shows_only_while_the_menu_is_on_top(string leave)
    {
        using var game = Menu();
        var standIn = GameStart.NewAdStandIn();
        standIn.ShowMoreGames();
        Assert.True(game.RunUntil(() => game.OpenForm<AdStandInForm>() != null, 10));
        var form = game.OpenForm<AdStandInForm>()!;
        Assert.True(form.m_Notice!.ActiveSelf);
        Assert.False(form.m_Dim!.ActiveSelf);
        Assert.Equal("More goose games are on their way!", form.m_Notice.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        // The notice doesn't time out within these frames, so its closing below comes from leaving
        // the menu.
        game.Frames(30);
        Assert.NotNull(game.OpenForm<AdStandInForm>());

        switch (leave)
        {
            case "F1":
                // The key is held for one frame so that the game sees the press, then released.
                game.Ctx.Input.SetScriptKey(Key.F1, true);
                game.Frames(1);
                game.Ctx.Input.SetScriptKey(Key.F1, false);
                break;
            case "start": Assert.True(EventSystem.Of(game.Ctx).Click("BtnStart")); break;
            default: Assert.True(EventSystem.Of(game.Ctx).Click("BtnMall")); break;
        }
        Assert.True(game.RunUntil(() => game.OpenForm<AdStandInForm>() == null, 5));
        Assert.Null(standIn.Showing);
    }

    [Fact]
    public void A_rewarded_video_keeps_its_place_and_reports_its_key_once_a_short_advert_counts_down_alone()
    {
        using var game = Menu();
        var standIn = GameStart.NewAdStandIn();
        var watched = new List<string>();
        standIn.ShowRewardedVideo("OhasggyhwCloth1305", 1f, watched.Add);
        Assert.True(game.RunUntil(() => game.OpenForm<AdStandInForm>() != null, 10));
        var form = game.OpenForm<AdStandInForm>()!;
        Assert.True(form.m_Video!.ActiveSelf && form.m_Dim!.ActiveSelf);
        Assert.Equal("Your reward arrives in 1 s", form.m_Video.Transform.Find("Countdown")!.GameObject.GetComponent<Text>()!.Value);
        // Both requests arrive while the video runs and must not replace it.
        standIn.ShowAdvert(1f);
        standIn.ShowContact();
        Assert.Equal(AdStandIn.Kind.RewardedVideo, form.Current!.Kind);
        Assert.True(game.RunUntil(() => watched.Count > 0, 90));
        // Comparing the whole list shows that the key was reported exactly once.
        Assert.Equal(new[] { "OhasggyhwCloth1305" }, watched);
        game.Frames(2);
        Assert.Null(game.OpenForm<AdStandInForm>());

        standIn.ShowAdvert(2f);
        Assert.True(game.RunUntil(() => game.OpenForm<AdStandInForm>() != null, 10));
        // Fetched again because the form that showed the video has closed.
        form = game.OpenForm<AdStandInForm>()!;
        Assert.True(form.m_Advert!.ActiveSelf && !form.m_Video!.ActiveSelf);
        Assert.Equal("Back to the goose in 2 s", form.m_Advert.Transform.Find("Countdown")!.GameObject.GetComponent<Text>()!.Value);
        // Long enough for the countdown to drop from 2 to 1 while the advert is still open.
        game.Frames(70);
        Assert.Equal("Back to the goose in 1 s", form.m_Advert.Transform.Find("Countdown")!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(game.RunUntil(() => game.OpenForm<AdStandInForm>() == null, 60));
        // The advert has run out without adding to the list: it gives no reward.
        Assert.Equal(new[] { "OhasggyhwCloth1305" }, watched);
    }
}
