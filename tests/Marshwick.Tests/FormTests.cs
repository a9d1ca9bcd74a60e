/*
 * Checks what the shared form base does for a form: sorting order, label texts, fades, and opening
 * by asset name or by id, together with the loading of language-dependent sprites. ProbeForm adds
 * almost nothing to the base and is opened from a fixture template through OpenProbe, so what
 * these tests see comes from the base and the UI component. Menu boots the game to the main menu
 * first, because the forms need its groups, tables and main font. Checks on fades count frames, so
 * their ranges depend on the frame length of the test game.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A bare form: only the base's behaviour.</summary>
public sealed class ProbeForm : UGuiForm
{
    public object? LastUserData;

    /// <summary>
    /// The base runs first, so the user data is recorded only once the base has finished opening
    /// the form.
    /// </summary>
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        LastUserData = userData;
    }
}

public sealed class FormTests
{
    private const string Probe = "tests/Marshwick.Tests/Fixtures/ProbeForm.template";

    /// <summary>
    /// Unlike the helper in FormMenuTests, this one does not wait for the menu's fade to end, since
    /// these tests only need it to be open.
    /// </summary>
    private static BootedGame Menu()
    {
        var game = new BootedGame();
        Assert.True(game.RunUntil<ProcedureMenu>(), string.Join("\n", game.Lines));
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() != null && game.OpenForm<ChangeSceneForm>() == null, 60));
        return game;
    }

    /// <summary>
    /// Opening returns a serial number before the form is loaded, and GetUIForm gives null until
    /// then, hence the wait. The cast needs the template to carry a ProbeForm as its logic.
    /// </summary>
    private static ProbeForm OpenProbe(BootedGame game, string group, object? userData = null)
    {
        int serial = GameEntry.UI.OpenUIForm(Probe, group, 50, false, userData);
        Assert.True(game.RunUntil(() => GameEntry.UI.GetUIForm(serial) != null, 10), string.Join("\n", game.Lines.TakeLast(10)));
        return (ProbeForm)GameEntry.UI.GetUIForm(serial)!.Logic;
    }

    [Fact]
    public void A_form_fills_its_group_sorts_by_group_and_place_and_localises_its_labels_once()
    {
        using var game = Menu();
        var first = OpenProbe(game, "Popup");
        var second = OpenProbe(game, "Popup", "owner");
        Assert.Equal("owner", second.LastUserData);

        // Group depth 1, second in the group, authored 3: 10203; the nested canvas (authored 5) keeps its +2.
        Assert.Equal(3, second.OriginalDepth);
        // The sum is 1 x 10000 for the group, 2 x 100 for the second place and 3 authored, which
        // makes 10203. The first form has place 1 and so gets 10103, and the nested canvas stays 5
        // - 3 = 2 above its form.
        Assert.Equal(10203, second.Depth);
        Assert.Equal(10205, second.GameObject.Transform.Find("Nested")!.GameObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(10103, first.Depth);
        var groupCanvas = GameEntry.UI.GetUIGroup("Popup")!.Helper.GetComponent<Canvas>()!;
        Assert.Equal((true, 10000), (groupCanvas.OverrideSorting, groupCanvas.SortingOrder));

        var rect = second.GetComponent<RectTransform>()!;
        // Anchors at opposite corners with no size difference make the form follow the size of its
        // group.
        Assert.Equal((new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal(System.Numerics.Vector2.Zero, rect.SizeDelta);
        Assert.NotNull(second.GetComponent<GraphicRaycaster>());
        Assert.NotNull(second.GetComponent<CanvasGroup>());

        Text Label(string name) => second.GameObject.Transform.Find(name)!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Start", Label("Keyed").Value);
        Assert.Equal("", Label("Empty").Value);
        Assert.Equal("Quit", Label("Hidden").Value);
        Assert.Same(UGuiForm.MainFont, Label("Hidden").Font);

        // Closing the top one moves the other up to its place.
        second.Close(true);
        // One frame is run before the remaining form's depth is checked, to let the group take in
        // the close.
        game.Frames(1);
        Assert.Equal(10103, first.Depth);
        // Reopened, the instance is reused: its labels are not looked up again.
        var again = OpenProbe(game, "Popup");
        Assert.Same(second, again);
        // The label now holds the word Start and no longer its key, so looking it up again would
        // search for a key by that name and spoil the text.
        Assert.Equal("Start", Label("Keyed").Value);
        Assert.Equal(10203, again.Depth);
    }

    [Fact]
    public void Forms_fade_in_on_open_and_out_before_they_close()
    {
        using var game = Menu();
        var form = OpenProbe(game, "Default");
        var group = form.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0f, 0.2f);
        // Nine frames bring the fade to about half, and twelve more take it past the end. The
        // ranges leave room for a frame more or less.
        game.Frames(9);
        Assert.InRange(group.Alpha, 0.4f, 0.65f);
        game.Frames(12);
        Assert.Equal(1f, group.Alpha);

        form.Close();
        Assert.True(game.Logged("关闭界面......ProbeForm"));
        game.Frames(9);
        // The form stays available while it fades and closes only after the fade has ended, so a
        // caller must not expect it to be gone right after Close.
        Assert.True(form.Available);
        Assert.InRange(group.Alpha, 0.35f, 0.6f);
        game.Frames(12);
        Assert.False(form.Available);

        // Close, then close at once: the fade is dropped and the form goes now.
        form = OpenProbe(game, "Default");
        form.Close();
        game.Frames(2);
        form.Close(true);
        Assert.False(form.Available);
        game.Frames(30); // the dropped fade does not close anything later
        // A leftover fade would try to close a form that is already closed, so the log is searched
        // for errors as well.
        Assert.False(game.Ctx.Capture.Entries.Any(e => e.Level >= LogLevel.Error), string.Join("\n", game.Lines.TakeLast(5)));

        // A form whose object is inactive stays open when asked to close with a fade.
        form = OpenProbe(game, "Default");
        form.GameObject.SetActive(false);
        form.Close();
        // Thirty frames are well past the length of a fade, so the form is not just late in
        // closing. Code that hides a form's object has to use Close(true) to get rid of it.
        game.Frames(30);
        Assert.True(form.Available);
    }

    [Fact]
    public void Fading_a_canvas_group_is_linear_and_ends_on_the_target()
    {
        using var game = Menu();
        var go = game.Ctx.CreateObject("Fader");
        go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        // The button only serves as a component that can run the coroutine.
        var host = go.AddComponent<CommonButton>();
        group.Alpha = 1f;
        host.StartCoroutine(group.FadeToAlpha(0f, 0.5f));
        // Fifteen frames take the alpha about halfway through a fade of 0.5 seconds, so a frame
        // lasts about 1/60 of a second. Twenty more go past the end, where the alpha must be
        // exactly 0 and not below it.
        game.Frames(15);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        game.Frames(20);
        Assert.Equal(0f, group.Alpha);

        host.StartCoroutine(group.FadeToAlpha(0.7f, 0f));
        // With a duration of zero the target is set while the coroutine starts, before a frame has
        // run.
        Assert.Equal(0.7f, group.Alpha);
    }

    [Fact]
    public void Forms_open_by_id_through_the_form_table()
    {
        using var game = Menu();
        // Opening by id answers null when nothing is opened, so callers have to check the result
        // before using it as a serial number. An id without a row in the table is also logged.
        Assert.Null(GameEntry.UI.OpenUIForm(42, null));
        Assert.True(game.Logged("Can not load UI form '42' from data table."));

        // Single instance: the menu is open, so asking again opens nothing.
        Assert.Null(GameEntry.UI.OpenUIForm(UIFormId.MenuForm, game.Procedure<ProcedureMenu>()));
        // Twice in one frame: the second call is refused while the first loads.
        Assert.NotNull(GameEntry.UI.OpenUIForm(UIFormId.GameForm, null));
        Assert.Null(GameEntry.UI.OpenUIForm(UIFormId.GameForm, null));
        // The dialog allows several at once.
        var a = GameEntry.UI.OpenUIForm(UIFormId.DialogForm, null);
        var b = GameEntry.UI.OpenUIForm(UIFormId.DialogForm, null);
        Assert.NotNull(a);
        Assert.NotNull(b);
        // Two copies of the dialog are told apart only by their serial numbers.
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_main_font_must_exist()
    {
        using var game = Menu();
        var font = UGuiForm.MainFont;
        // The main font is static and shared by the forms, so a null that was accepted would reach
        // forms opened later. The call is refused with a log line and the old font stays.
        UGuiForm.SetMainFont(null);
        Assert.True(game.Logged("Main font is invalid."));
        Assert.Same(font, UGuiForm.MainFont);
    }

    /// <summary>
    /// The _en ending depends only on the language not being Simplified Chinese, so Korean and
    /// Traditional Chinese get the English picture as well.
    /// </summary>
    public static TheoryData<string, string, string> SpriteNames => new()
    {
        { "ChineseSimplified", "menu_btn_start", "menu_btn_start" },
        { "English", "menu_btn_start", "menu_btn_start_en" },
        { "Korean", "menu_btn_quit", "menu_btn_quit_en" },
        { "ChineseTraditional", "load_icon_loading", "load_icon_loading_en" },
    };

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Pictures_with_words_have_an_english_twin_outside_simplified_chinese(string language, string sprite, string loaded)
    {
        using var game = new BootedGame(language, language);
        Assert.True(game.RunUntil<ProcedureMenu>());
        Assert.Equal(loaded, ImageExtension.GetAsset(sprite));

        var go = game.Ctx.CreateObject("Picture");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        // The folder is worked out from the start of the sprite name, so a new row with another
        // prefix also needs a change here. The last argument asks for the image to be resized to
        // the sprite, which the final check confirms.
        image.SetSpriteByLanguage(sprite.StartsWith("load", StringComparison.Ordinal) ? "Load" : "Menu", sprite, true);
        Assert.True(game.RunUntil(() => image.Sprite != null, 5));
        Assert.Equal(loaded, image.Sprite!.Name);
        Assert.Equal(image.Sprite.Size, image.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void A_missing_sprite_warns_with_status_and_message_and_calls_back_once()
    {
        using var game = Menu();
        int failed = 0, indexSeen = -1;
        Sprite? got = null;
        // The name is given without an ending, and the log shows _en added to it, so a missing
        // picture is reported under the name that was actually looked for. Only the failure
        // callback runs, which leaves got at null.
        ImageExtension.LoadSprite("Menu", "no_such_picture", 7, (i, s) => { indexSeen = i; got = s; }, () => failed++);
        game.Frames(3);
        Assert.Equal(1, failed);
        Assert.Null(got);
        Assert.Contains(game.Lines, l => l.StartsWith("Load Sprite Menu/no_such_picture_en Failed,\r\n Status is :NotExist,\r\n Msg is :", StringComparison.Ordinal));

        ImageExtension.LoadSprite("Menu", "menu_btn_quit", 7, (i, s) => { indexSeen = i; got = s; }, () => failed++);
        game.Frames(3);
        // The index 7 comes back unchanged, so a caller can tell which request a sprite belongs
        // to. The failure count is still 1 from the first load.
        Assert.Equal((7, "menu_btn_quit_en", 1), (indexSeen, got?.Name, failed));
        Assert.True(game.Logged("Load Texture2D Menu/menu_btn_quit_en Success"));
        Assert.True(game.Logged("Load Sprite Menu/menu_btn_quit_en Success"));

        // A picture that fails keeps the one the image had.
        var image = game.Ctx.CreateObject("Picture").AddComponent<Image>();
        image.Sprite = got;
        image.SetSpriteByName("Menu", "nothing_here");
        game.Frames(3);
        Assert.Same(got, image.Sprite);
    }
}
