/*
 * Opens the settings panel, the tips dialog and the comic viewer over a running level and checks
 * what they show, store and log. InLevel boots the game into the level, and Open requests a form
 * and waits until it has settled. The user data passed to Open matters: settings need the level's
 * procedure and the comic needs some object as its sign, and null leads to a warning instead.
 * GameEntry is static, so the restart test ends its first game before it boots the second.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The settings panel, the tips dialog and the comic viewer.</summary>
public sealed class FormPanelTests
{
    /// <summary>
    /// Ends in a slash because a form's own path, such as SettingForm/Panel/Music/BtnMusic, is
    /// appended to it.
    /// </summary>
    private const string PopupPath = "Marshwick Framework/UI Form Instances/UI Group - Popup/";

    /// <summary>
    /// Two games given the same data directory share their saved settings, which is how a restart
    /// is played out. The scene-change form must be gone before a test opens anything.
    /// </summary>
    private static BootedGame InLevel(TempDir? data = null)
    {
        var game = new BootedGame(level: "200000", data: data);
        Assert.True(game.RunUntil<ProcedureMain>(), string.Join("\n", game.Lines));
        Assert.True(game.RunUntil(() => game.OpenForm<ChangeSceneForm>() == null, 60));
        return game;
    }

    /// <summary>
    /// OpenUIForm only starts the opening, so the form is awaited. Twenty more frames then let it
    /// fade in, which keeps later checks on closing apart from the opening.
    /// </summary>
    private static T Open<T>(BootedGame game, UIFormId id, object? userData) where T : UGuiForm
    {
        Assert.NotNull(GameEntry.UI.OpenUIForm(id, userData));
        Assert.True(game.RunUntil(() => game.OpenForm<T>() != null, 10), string.Join("\n", game.Lines.TakeLast(8)));
        game.Frames(20);
        return game.OpenForm<T>()!;
    }

    /// <summary>
    /// The knob has to be the image's first child. Its X is positive when the switch is on and
    /// negative when it is off.
    /// </summary>
    private static (string Sprite, float KnobX) Switch(Image image)
        => (image.Sprite!.Name, image.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X);

    [Fact]
    public void The_music_switch_mutes_the_music_and_stays_off_after_a_restart()
    {
        // Declared outside both blocks so that the saved settings outlive the first game and are
        // there for the second.
        using var data = new TempDir();
        using (var game = InLevel(data))
        {
            var form = Open<SettingForm>(game, UIFormId.SettingForm, game.Procedure<ProcedureMain>());
            Assert.True(game.Logged("打开设置界面"));
            Assert.Equal(("switch_on", true), (Switch(form.bgMusic_Switch_Image!).Sprite, Switch(form.bgMusic_Switch_Image!).KnobX > 0));
            Assert.Equal("switch_on", Switch(form.soundEffect_Switch_Image!).Sprite);
            Assert.Contains(game.Lines, l => l.Contains("【ShowInterstitialAd】", StringComparison.Ordinal));

            Assert.True(EventSystem.Of(game.Ctx).Click(PopupPath + "SettingForm/Panel/Music/BtnMusic"));
            Assert.False(form.isMusicOn);
            Assert.Equal("switch_off", Switch(form.bgMusic_Switch_Image!).Sprite);
            Assert.True(Switch(form.bgMusic_Switch_Image!).KnobX < 0);
            Assert.True(GameEntry.Sound.IsMuted("Music"));
            // Each switch has its own groups: music goes quiet while sound effects and their
            // switch stay on.
            Assert.False(GameEntry.Sound.IsMuted("Sound"));
            Assert.Equal("switch_on", Switch(form.soundEffect_Switch_Image!).Sprite);
        }

        using (var game = InLevel(data))
        {
            // Checked before the settings panel is opened, so it is the start of the game that
            // applies the saved choice and not the panel.
            Assert.True(GameEntry.Sound.IsMuted("Music"));
            var form = Open<SettingForm>(game, UIFormId.SettingForm, game.Procedure<ProcedureMain>());
            Assert.Equal("switch_off", Switch(form.bgMusic_Switch_Image!).Sprite);
            Assert.True(Switch(form.bgMusic_Switch_Image!).KnobX < 0);

            // The sound-effect switch mutes the three effect groups and keeps that too.
            form.Set_Button_Onclick(1);
            // Index 1 is the sound-effect switch, and it covers three sound groups where music has
            // one.
            Assert.True(GameEntry.Sound.IsMuted("Sound") && GameEntry.Sound.IsMuted("UISound") && GameEntry.Sound.IsMuted("PlayerAction"));
            // An index that belongs to no switch changes nothing, so the flag keeps its value. The
            // setting is already in the file although the game is still running.
            form.Set_Button_Onclick(7);
            Assert.False(form.isSoundEffectOn);
            Assert.Contains("\"App.IsSoundEffectOn\": \"false\"", game.SettingsFile);
        }
    }

    [Fact]
    public void Back_to_the_menu_closes_every_form_and_the_level_leaves_a_second_later()
    {
        using var game = InLevel();
        var form = Open<SettingForm>(game, UIFormId.SettingForm, game.Procedure<ProcedureMain>());
        form.OnBtnReturnClick();
        // No frame has run yet, so the forms are closed at once and not faded. The procedure only
        // notes the request here and changes to the menu later, hence the longer wait at the end.
        Assert.Empty(GameEntry.UI.GetAllLoadedUIForms());
        Assert.True(game.Procedure<ProcedureMain>().IsGotoMenu);
        Assert.True(game.RunUntil<ProcedureMenu>(90));
    }

    [Fact]
    public void Settings_without_the_level_warn_and_set_nothing_up()
    {
        using var game = InLevel();
        var form = Open<SettingForm>(game, UIFormId.SettingForm, null);
        Assert.True(game.Logged("ProcedureMain is invalid when open SettingForm."));
        // The missing ad request shows that opening stopped at the warning, before the rest of the
        // set-up. Closing has to work all the same, or the player would be stuck with the panel.
        Assert.DoesNotContain(game.Lines, l => l.Contains("【ShowInterstitialAd】", StringComparison.Ordinal));
        form.CloseSettingPanel();
        game.Frames(30);
        Assert.Null(game.OpenForm<SettingForm>());
    }

    [Fact]
    public void The_tips_dialog_shows_its_texts_and_runs_the_chosen_callback()
    {
        using var game = InLevel();
        var tips = Open<TipsSmallForm>(game, UIFormId.TipsForm, this);
        Assert.Equal("OK", tips._sureButtonText!.Value); // the asset's own labels before a refresh

        int sure = 0, cancel = 0;
        // An empty cancel text asks for the default wording; the second Refresh passes "Later",
        // which is used as it is.
        tips.Refresh("Unlock this level?", "Watch", () => sure++, () => cancel++, "");
        // The default cancel text is the player's language ("不了谢谢" in Simplified Chinese).
        Assert.Equal(("Unlock this level?", "Watch", "No, thanks"), (tips._tipsText!.Value, tips._sureButtonText.Value, tips._cancelButtonText!.Value));
        tips.Refresh("Unlock this level?", "Watch", () => sure++, () => cancel++, "Later");
        Assert.Equal("Later", tips._cancelButtonText.Value);

        tips.OnSureBtnClick();
        // Refresh has run twice, yet one click counts once: new callbacks replace the old ones and
        // do not add to them.
        Assert.Equal((1, 0), (sure, cancel));
        Assert.NotNull(game.OpenForm<TipsSmallForm>()); // fading out
        game.Frames(30);
        Assert.Null(game.OpenForm<TipsSmallForm>());

        // Opened again without a Refresh, the dialog still runs the cancel callback given earlier.
        // Callers therefore have to call Refresh after each opening, or old callbacks fire.
        tips = Open<TipsSmallForm>(game, UIFormId.TipsForm, this);
        tips.OnCancelBtnClick();
        Assert.Equal((1, 1), (sure, cancel));
        Assert.Null(game.OpenForm<TipsSmallForm>()); // at once
    }

    [Fact]
    public void The_comic_tells_its_story_in_order_with_captions_and_pages_round()
    {
        using var game = InLevel();
        // Any object serves as the sign; what counts is that it is not null.
        var sign = new object();
        var comics = Open<ComicsForm>(game, UIFormId.ComicsForm, sign);
        int count = comics.comicsArray.Length;
        Assert.InRange(count, 6, 8);
        Assert.Equal(comics.comicsArray, comics.currentShowSpriteList);
        Assert.True(game.Logged($"当前展示{count}张图片"));
        Assert.Same(comics.comicsArray[0], comics.comicsImg!.Sprite);
        Assert.Equal(("Morning on the farm. The goose is up, and hungry.", $"1 / {count}"), (comics.captionText!.Value, comics.pageText!.Value));

        comics.PageDown();
        Assert.Same(comics.comicsArray[1], comics.comicsImg.Sprite);
        // Caption keys count from 1 and pictures from 0, so the picture at index 1 goes with
        // Comic.Caption2.
        Assert.Equal(GameEntry.Localization.GetString("Comic.Caption2"), comics.captionText.Value);
        // One page has been turned already, so count - 1 more make a full round: with 6 pictures,
        // five steps lead from index 1 past the last and back to 0.
        for (int i = 1; i < count; i++) comics.PageDown();
        Assert.Same(comics.comicsArray[0], comics.comicsImg.Sprite);
        comics.PageUp();
        Assert.Same(comics.comicsArray[count - 1], comics.comicsImg.Sprite);
        Assert.Equal($"{count} / {count}", comics.pageText.Value);

        // Put away without its close button (every form closed at once) and opened again, it starts over, once.
        GameEntry.UI.CloseAllLoadedUIForms();
        comics = Open<ComicsForm>(game, UIFormId.ComicsForm, sign);
        // The list was not cleared by that closing, so opening must refill it and not append, or
        // it would hold twice the count.
        Assert.Equal(count, comics.currentShowSpriteList.Count);
        Assert.Equal($"1 / {count}", comics.pageText!.Value);

        comics.ClosePanel();
        Assert.Null(game.OpenForm<ComicsForm>());
        // ClosePanel empties the list, unlike the closing above. That is why the opening without a
        // sign below finds no picture and warns.
        Assert.Empty(comics.currentShowSpriteList);
        Assert.Contains(game.Lines, l => l.Contains("【ShowFullScreenAd】", StringComparison.Ordinal));

        // Without the sign nothing is picked.
        comics = Open<ComicsForm>(game, UIFormId.ComicsForm, null);
        Assert.Contains(game.Ctx.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message == "警告,没有图片");
    }
}
