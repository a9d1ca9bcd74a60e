/*
 * Exercises the main menu in a booted game: its pictures, its marker, what each button leads to,
 * and how it behaves without its procedure. Menu() brings the game to a settled menu; tests then
 * click buttons by name and run frames until forms have opened or faded out. Whether a check comes
 * before or after those frames matters, because some forms close within the click and others fade.
 * The title picture is tested on a bare engine context, and the common button on a canvas of its
 * own.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class FormMenuTests
{
    /// <summary>
    /// Reaching ProcedureMenu is not enough: the menu is still fading in and the scene-change form
    /// may still be up. Waiting for full alpha and for that form to go gives each test the same
    /// starting state.
    /// </summary>
    private static BootedGame Menu(string language = "English")
    {
        var game = new BootedGame(language, language);
        Assert.True(game.RunUntil<ProcedureMenu>(), string.Join("\n", game.Lines));
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { } m && m.CanvasGroupAlpha == 1f && game.OpenForm<ChangeSceneForm>() == null, 60));
        return game;
    }

    /// <summary>
    /// The marker is made a child of the button it points at, so its parent tells which one is
    /// marked.
    /// </summary>
    private static Transform MarkerParent(MenuForm menu) => menu.SelectPoint!.Transform.Parent!;

    [Fact]
    public void The_menu_opens_with_its_pictures_and_the_marker_on_start_and_quit_moves_it_before_quitting()
    {
        using var game = Menu();
        var menu = game.OpenForm<MenuForm>()!;
        Assert.True(game.Logged("打开菜单界面"));
        Assert.Same(menu.BtnStart!.Transform, MarkerParent(menu));
        Assert.Equal(new Vector2(-180, 0), menu.SelectPoint!.AnchoredPosition);
        Assert.Equal("menu_icon_title_Google", menu._titleImage!.Sprite!.Name);
        // The picture is shown at its own size, so title sprites of different sizes are not
        // stretched into one frame.
        Assert.Equal(menu._titleImage.Sprite.Size, menu._titleImage.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal("menu_btn_start_en", menu._startBtnImage!.Sprite!.Name);
        Assert.Equal("menu_btn_quit_en", menu._quitBtnImage!.Sprite!.Name);
        Assert.Equal("Marshwick", menu.GameObject.Transform.Find("Title/TitleText")!.GameObject.GetComponent<Text>()!.Value);
        // The build's version, small in a corner, not a dictionary key.
        Assert.Equal("v" + GameInfo.Version, menu._versionText!.Value);
        // The pattern has no end anchor, so a version with a suffix after its three numbers passes
        // as well.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameInfo.Version);

        // Quitting only raises a flag on the context, so the marker can still be examined after
        // the click.
        Assert.True(EventSystem.Of(game.Ctx).Click("BtnQuit"));
        Assert.Same(menu.BtnQuit!.Transform, MarkerParent(menu));
        Assert.True(game.Ctx.QuitRequested);
    }

    [Fact]
    public void Start_opens_the_level_list_and_closes_the_menu_at_once_and_the_mall_fades_the_menu_out()
    {
        using var game = Menu();
        var events = EventSystem.Of(game.Ctx);
        Assert.True(events.Click("BtnStart"));
        // No frame has run since the click, so a menu that faded out would still be found here.
        Assert.Null(game.OpenForm<MenuForm>()); // closed in the same frame
        Assert.True(game.RunUntil(() => game.OpenForm<LevelForm>() != null, 60));
        // The level list is handed the menu's procedure when it is opened, just as the menu itself
        // needs it.
        Assert.Same(game.Procedure<ProcedureMenu>(), game.OpenForm<LevelForm>()!.ProcedureMenu);

        Assert.True(events.Click("BtnBack"), string.Join("\n", game.Lines.TakeLast(8)));
        // The next click needs the menu back at full alpha and the level list gone, so both are
        // awaited.
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { CanvasGroupAlpha: 1f } && game.OpenForm<LevelForm>() == null, 90), $"{game.OpenForm<MenuForm>()?.CanvasGroupAlpha} {game.OpenForm<LevelForm>()}\n" + string.Join("\n", game.Lines.TakeLast(8)));
        Assert.True(events.Click("BtnMall"));
        game.Frames(2);
        Assert.NotNull(game.OpenForm<MenuForm>()); // still fading out
        Assert.True(game.RunUntil(() => game.OpenForm<MallForm>() != null && game.OpenForm<MenuForm>() == null, 60));
    }

    [Fact]
    public void The_other_buttons_log_and_keep_the_menu()
    {
        using var game = Menu();
        var events = EventSystem.Of(game.Ctx);
        Assert.True(events.Click("BtnContact"));
        Assert.True(events.Click("BtnMore"));
        Assert.True(game.Logged("联系客服"));
        Assert.True(game.Logged("更多精彩"));
        // Both reached the advertising bridge (which has no native side in a test).
        Assert.Contains(game.Lines, l => l.Contains("【showContact】", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Contains("【MoreWonderful】", StringComparison.Ordinal));
        // A fading menu would still be found right after a click, as with the mall above. Thirty
        // frames give such a fade time to finish and show itself.
        game.Frames(30);
        Assert.NotNull(game.OpenForm<MenuForm>());
        Assert.IsType<ProcedureMenu>(game.Current);
    }

    /// <summary>
    /// The null passed to OpenUIForm stands where the procedure belongs. A proper opening puts the
    /// marker on Start, so it is first moved to Quit by index 1; finding it still there shows that
    /// the opening left it alone.
    /// </summary>
    [Fact]
    public void A_menu_opened_without_its_procedure_warns_and_leaves_the_marker()
    {
        using var game = Menu();
        var menu = game.OpenForm<MenuForm>()!;
        menu.Close(true);
        Assert.True(game.Logged("关闭菜单界面"));
        Assert.Null(menu.ProcedureMenu);
        menu.RefreshSelectPointPos(1);
        Assert.NotNull(GameEntry.UI.OpenUIForm(UIFormId.MenuForm, null));
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() != null, 10));
        Assert.True(game.Logged("ProcedureMenu is invalid when open MenuForm."));
        Assert.Same(menu.BtnQuit!.Transform, MarkerParent(menu));
    }

    /// <summary>
    /// The platform is decided first: with the iOS flag set, Hw and Google both give way to the Ios
    /// picture. After that the channel picks the name, and the language may add _en, as for Hw in
    /// Korean but not in Simplified Chinese. Oppo has the same picture in both languages tried.
    /// </summary>
    public static TheoryData<string, string, bool, string> Titles => new()
    {
        { "English", "Oppo", false, "menu_icon_title_Oppo" },
        { "ChineseSimplified", "Oppo", false, "menu_icon_title_Oppo" },
        { "ChineseSimplified", "Hw", false, "menu_icon_title_Hw" },
        { "Korean", "Hw", false, "menu_icon_title_Hw_en" },
        { "English", "Hw", true, "menu_icon_title_Ios_en" },
        { "ChineseSimplified", "Google", true, "menu_icon_title_Ios" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_title_picture_follows_channel_platform_and_language(string language, string channel, bool ios, string sprite)
    {
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
        var root = FrameworkRoot.Create(ctx);
        // TitleSpriteName is static and takes no language, so it depends on the one set here
        // beforehand.
        FrameworkEntry.GetComponent<LocalizationComponent>()!.Language = Enum.Parse<Language>(language);
        Assert.Equal(sprite, MenuForm.TitleSpriteName(channel, ios));
    }

    [Fact]
    public void A_common_button_dims_on_hover_and_press_and_fires_on_press()
    {
        using var game = Menu();
        var canvas = game.Ctx.CreateObject("ButtonCanvas");
        canvas.AddComponent<RectTransform>();
        // The high sorting order lifts this canvas over the game's own forms, so that the menu
        // does not lie on top of the button.
        canvas.AddComponent<Canvas>().SortingOrder = 30000;
        canvas.AddComponent<GraphicRaycaster>();
        var go = game.Ctx.CreateObject("Fancy", canvas.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<CommonButton>();
        int clicks = 0, hovers = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnHover.AddListener(() => hovers++);
        // The test never adds a CanvasGroup; it comes with the CommonButton, which dims through
        // it.
        var group = go.GetComponent<CanvasGroup>()!;
        game.Frames(1);

        var events = EventSystem.Of(game.Ctx);
        // A press with no hover before it counts as both, so each counter goes to 1. The alpha is
        // read without running a frame, which means the dimming is immediate.
        Assert.True(events.Press(go));
        Assert.Equal((1, 1), (hovers, clicks)); // the click fires on press
        Assert.Equal(0.6f, group.Alpha);
        Assert.True(events.Release(go));
        Assert.Equal(1, clicks);
        // Going back to full is gradual, so frames must pass before the exact comparison with 1.
        game.Frames(30);
        Assert.Equal(1f, group.Alpha); // the pointer left: back to full

        go.SetActive(false);
        Assert.Equal(1f, group.Alpha);
    }
}
