/*
 * Plays the booted game through scripted keys, pad buttons and window focus, and checks menus,
 * focus, pause, key bindings and stored settings. A test boots a BootedGame or a LevelGame, taps
 * with TapKey or TapPad, then runs frames until a form is open and mostly until it has faded in,
 * since a tap shows its effect only over later frames. UiNavigator tells which control has the
 * focus. Tests about stored settings hand one TempDir to the game and read the file or start a
 * second game on it.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Tests;

/// <summary>The game played without a mouse: keys or a pad through every screen, changed keys, the real pause.</summary>
public sealed class DesktopControlTests
{
    /// <summary>
    /// Down and up each get a frame of their own. Without the frame between them the key would be
    /// up again before the game had run with it held.
    /// </summary>
    private static void TapKey(BootedGame g, Key k)
    {
        g.Ctx.Input.SetScriptKey(k, true);
        g.Frames(1);
        g.Ctx.Input.SetScriptKey(k, false);
        g.Frames(1);
    }

    /// <summary>
    /// Same rhythm as TapKey, but set as the state of the pad device rather than as a scripted key.
    /// </summary>
    private static void TapPad(BootedGame g, GamepadButton b)
    {
        g.Ctx.Input.SetDeviceGamepadButton(b, true);
        g.Frames(1);
        g.Ctx.Input.SetDeviceGamepadButton(b, false);
        g.Frames(1);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void The_menus_lead_to_a_level_start_by_keys_alone_or_by_the_pad_alone(string device)
    {
        using var game = new BootedGame("English");
        // A form counts as ready at full alpha, not when it is merely open. If that never comes,
        // the game's log lines are the failure message.
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { CanvasGroupAlpha: >= 1f }, 300), string.Join("\n", game.Lines));
        bool clicked = false;
        // Confirming by key or pad also raises PointerPressed, under the navigation pointer's id.
        // Any other id means a real pointer, and |= keeps that fact to the end of the test.
        EventSystem.Of(game.Ctx).PointerPressed += (e, _) => clicked |= e.PointerId != EventSystem.NavigationPointerId;

        // Screen after screen: as far left as it goes (the first level of a list), then confirm.
        for (int i = 0; i < 12 && game.Current is not ProcedureMain; i++)
        {
            for (int left = 0; left < 4; left++)
            {
                if (device == "keys") TapKey(game, Key.Left);
                else TapPad(game, GamepadButton.DpadLeft);
            }
            if (device == "keys") TapKey(game, Key.Enter);
            else TapPad(game, GamepadButton.South);
            game.Frames(30);
        }

        Assert.IsType<ProcedureMain>(game.Current);
        Assert.False(clicked, "no pointer was used");
        // The stored level is the first of the level id range, which is where going left on every
        // list must end. The default 0 stands for a level that was never set.
        Assert.Equal(Constant.IdInterval.Level, GameEntry.DataNode.GetData(Constant.GameData.CurrentLevel, 0));
    }

    [Fact]
    public void On_the_keys_the_menu_marker_follows_the_focus_between_start_and_quit()
    {
        using var game = new BootedGame("English");
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { CanvasGroupAlpha: >= 1f }, 300), string.Join("\n", game.Lines));
        var menu = game.OpenForm<MenuForm>()!;
        var nav = UiNavigator.Of(game.Ctx);
        // Starts from the top of the menu, then goes down until Quit has the focus, at most four
        // times, so controls between the two do not break the test.
        TapKey(game, Key.Up);
        for (int i = 0; i < 4 && nav.Selected?.GameObject != menu.BtnQuit!.GameObject; i++) TapKey(game, Key.Down);
        Assert.Same(menu.BtnQuit!.GameObject, nav.Selected?.GameObject);
        // The marker moves by being made a child of the focused button, and it may need one more
        // frame after the focus has changed.
        game.Frames(1);
        Assert.Same(menu.BtnQuit.Transform, menu.SelectPoint!.Transform.Parent);
        TapKey(game, Key.Up);
        Assert.Same(menu.BtnStart!.GameObject, nav.Selected?.GameObject);
        game.Frames(1);
        Assert.Same(menu.BtnStart.Transform, menu.SelectPoint.Transform.Parent);
        // Quit had the focus but was not confirmed, so nothing may have asked to quit.
        Assert.False(game.Ctx.QuitRequested);
    }

    [Fact]
    public void The_arrows_move_the_focus_to_the_nearest_control_that_way_and_esc_presses_the_back_button()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var g = level.Game;
        TapKey(g, Key.Escape);
        Assert.True(g.RunUntil(() => g.OpenForm<SettingForm>() is { CanvasGroupAlpha: >= 1f }, 120));
        var nav = UiNavigator.Of(g.Ctx);

        // Opened by a key, the pause comes up with its resume button focused; up leads to the VSync switch, down to the row of two buttons.
        Assert.Equal("BtnResume", nav.Selected?.GameObject.Name);
        TapKey(g, Key.Up);
        Assert.Equal("Switch", nav.Selected?.GameObject.Name);
        Assert.Equal("VSync", nav.Selected!.Transform.Parent!.GameObject.Name);
        // The first tap goes back from the switch to the resume button, the second on to the row
        // below. Either button of that row may be the nearest, so both are accepted; Right then
        // ends on BtnReturn from either one.
        TapKey(g, Key.Down);
        TapKey(g, Key.Down);
        Assert.Contains(nav.Selected?.GameObject.Name, new[] { "BtnControls", "BtnReturn" });
        TapKey(g, Key.Right);
        Assert.Equal("BtnReturn", nav.Selected?.GameObject.Name);
        // The HUD's own buttons are never in the way.
        Assert.DoesNotContain(nav.Candidates, s => s.Transform.IsChildOf(level.Hud!.Transform));

        TapKey(g, Key.Escape);
        Assert.True(g.RunUntil(() => g.OpenForm<SettingForm>() == null, 120));
        // Esc closed the pause form only; the level is still the current procedure.
        Assert.IsType<ProcedureMain>(g.Current);
    }

    [Fact]
    public void The_task_list_opened_by_tab_starts_at_its_first_row_and_esc_puts_a_hint_away_before_the_list()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var g = level.Game;
        TapKey(g, Key.Tab);
        Assert.True(g.RunUntil(() => g.OpenForm<TaskForm>() is { CanvasGroupAlpha: >= 1f }, 120));
        var form = g.OpenForm<TaskForm>()!;
        var nav = UiNavigator.Of(g.Ctx);
        // The focus comes up once the panel takes taps.
        Assert.True(g.RunUntil(() => nav.Scope != null && nav.Scope.Transform.IsChildOf(form.Transform), 60));
        // The first row itself need not be selected: the focus may sit on any control inside it.
        Assert.True(nav.Selected != null && nav.Selected.Transform.IsChildOf(form.TaskItems[0].Transform), $"focus on {nav.Selected?.Transform.Parent?.GameObject.Name}");

        // The hint is switched on directly, with no row tapped, so the test covers only the order
        // in which Esc closes things.
        form.tip!.SetActive(true);
        TapKey(g, Key.Escape);
        Assert.False(form.tip.ActiveSelf);
        // A list that had also taken the first Esc would have had these 30 frames to close, so
        // finding it still open means something.
        g.Frames(30);
        Assert.NotNull(g.OpenForm<TaskForm>());
        TapKey(g, Key.Escape);
        Assert.True(g.RunUntil(() => g.OpenForm<TaskForm>() == null, 120));
    }

    /// <summary>
    /// Both ways into the pause must stop and restart the same things; only the steps in and out
    /// differ.
    /// </summary>
    [Theory]
    [InlineData("pause form")]
    [InlineData("focus lost")]
    public void Pausing_stops_the_gardener_and_game_time_and_resumes_without_a_stuck_key(string how)
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var g = level.Game;
        var ctx = g.Ctx;
        var gardener = ctx.Scenes.Walk(false).Select(o => o.GetComponent<Gardener>()).First(x => x != null)!;
        var goose = level.Goose!.Transform;
        // Somewhere to go: he walks there unless the game is paused.
        var start = gardener.Transform.Position;
        // Gives him a target 1.5 along x and checks that he really moves. Otherwise his standing
        // still during the pause would prove nothing.
        gardener.nma!.SetDestination(start + new Vector3(1.5f, 0, 0));
        g.Frames(20);
        Assert.True(Vector3.Distance(start, gardener.Transform.Position) > 0.05f, "he walks while the game runs");

        // The goose walks while the pause comes, and the key is let go during it.
        ctx.Input.SetScriptKey(Key.W, true);
        g.Frames(10);
        if (how == "pause form")
        {
            TapKey(g, Key.Escape);
            Assert.True(g.RunUntil(() => g.OpenForm<SettingForm>() != null, 120));
        }
        else
        {
            // Losing the focus pauses only with this option on, so the test sets it rather than
            // rely on the default. One frame is enough here, while the form needs time to open.
            ctx.Options.PauseOnFocusLoss = true;
            ctx.Input.HasFocus = false;
            g.Frames(1);
        }
        Assert.True(ctx.Time.IsPaused);
        // Taken once the pause holds, so the frames spent getting there do not count.
        double gameTime = ctx.Time.TimeAsDouble;
        var gardenerAt = gardener.Transform.Position;
        var gooseAt = goose.Position;
        // W stays down for 90 paused frames and is let go with 30 still to run. The goose must
        // neither walk while it is held nor miss the release.
        g.Frames(90);
        ctx.Input.SetScriptKey(Key.W, false);
        g.Frames(30);
        // Game time and the gardener must match exactly; the goose is given a tiny tolerance.
        Assert.Equal(gameTime, ctx.Time.TimeAsDouble);
        Assert.Equal(gardenerAt, gardener.Transform.Position);
        Assert.True(Vector3.Distance(gooseAt, goose.Position) < 1e-4f, "the goose stood still");
        Assert.True(g.Logged("Game paused."));

        // Each way of pausing is undone by its own opposite: Esc closes the form, or the focus
        // comes back.
        if (how == "pause form") TapKey(g, Key.Escape);
        else ctx.Input.HasFocus = true;
        Assert.True(g.RunUntil(() => !ctx.Time.IsPaused, 120));
        var resumedAt = goose.Position;
        g.Frames(60);
        // The clock must run on by more than half a second over the 60 frames. That shows the
        // goose stands still because no key is held, and not because the game is still paused.
        Assert.True(ctx.Time.TimeAsDouble > gameTime + 0.5);
        Assert.True(Vector3.Distance(resumedAt, goose.Position) < 1e-3f, "no key stayed held through the pause");
        Assert.Equal(Vector2.Zero, level.Hud!.Joystic!.Axis);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("ChineseSimplified")]
    [InlineData("ChineseTraditional")]
    [InlineData("Korean")]
    public void F1_opens_on_its_first_row_with_every_label_from_the_players_dictionary(string language)
    {
        using var game = new BootedGame(language, language);
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { CanvasGroupAlpha: >= 1f }, 300));
        TapKey(game, Key.F1);
        Assert.True(game.RunUntil(() => game.OpenForm<ControlsForm>() is { CanvasGroupAlpha: >= 1f }, 120));
        var form = game.OpenForm<ControlsForm>()!;
        var nav = UiNavigator.Of(game.Ctx);
        Assert.True(game.RunUntil(() => nav.Scope != null && nav.Scope.Transform.IsChildOf(form.Transform), 60));
        // Rows are named by a prefix and the action, so this is the row for MoveUp.
        Assert.Equal(ControlsForm.RowPrefix + ControlAction.MoveUp, nav.Selected?.GameObject.Name);

        // Collects every Value of the language's own dictionary file, so labels are compared with
        // the source text and not with what the game loaded.
        var words = System.Xml.Linq.XDocument.Load(Path.Combine(Repo.Root, $"Assets/GameMain/Localization/{language}/Dictionaries/Default.xml"))
            .Descendants("String").Select(e => (string)e.Attribute("Value")!).ToHashSet();
        // What is printed on a key cap is no word to translate.
        var caps = KeyBindings.Defaults.Select(d => KeyBindings.KeyName(d.key)).Where(n => !words.Contains(n)).ToHashSet();
        // Space is a word and must be translated, so the bare English name passes only where the
        // dictionary itself has it.
        caps.Remove("Space");
        // Hidden labels are checked too, since they may be shown later.
        foreach (var label in form.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (label.Value.Length == 0 || words.Contains(label.Value)) continue;
            // The whole label was looked up first. Only then is it split, so a label naming two
            // keys passes if each part is a dictionary word or a key cap.
            var parts = label.Value.Split(" / ");
            Assert.True(parts.All(p => words.Contains(p) || caps.Contains(p)), $"'{label.Value}' ({label.GameObject.Name}) is not from the {language} dictionary");
        }
    }

    /// <summary>
    /// Two games share one data folder. The first is disposed before the settings file is read and
    /// the second game starts on it.
    /// </summary>
    [Fact]
    public void A_changed_key_is_stored_and_used_after_a_restart()
    {
        using var data = new TempDir();
        using (var game = new BootedGame("English", data: data))
        {
            Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() != null, 300));
            game.Frames(30);
            TapKey(game, Key.F1);
            Assert.True(game.RunUntil(() => game.OpenForm<ControlsForm>() is { CanvasGroupAlpha: >= 1f }, 120));
            // Clicking the row makes the form wait for a key for Honk; the next key tapped becomes
            // the binding and ends the wait.
            Assert.True(EventSystem.Of(game.Ctx).Click("Row_Honk"));
            game.Frames(2);
            Assert.Equal(ControlAction.Honk, game.OpenForm<ControlsForm>()!.Waiting);
            TapKey(game, Key.H);
            Assert.Null(game.OpenForm<ControlsForm>()!.Waiting);
            Assert.Equal(Key.H, KeyBindings.Get(ControlAction.Honk));
        }
        // The key is stored by its name, not by its number.
        Assert.Contains("\"Setting.Key.Honk\": \"H\"", File.ReadAllText(Path.Combine(data.Path, "Settings.json")));

        using var level = new LevelGame(Constant.IdInterval.Level + 1, data: data);
        level.RunUntilReady();
        level.Game.Frames(3);
        int shouts = 0;
        // Counts shouts through the game's event, so the new key is proved in play: Space, the
        // default, gives none and H gives one.
        GameEntry.Event.Subscribe(EventArgsPlayerShout.EventId, (_, _) => shouts++);
        TapKey(level.Game, Key.Space);
        Assert.Equal(0, shouts);
        TapKey(level.Game, Key.H);
        Assert.Equal(1, shouts);
        // The HUD's key label must follow the binding as well.
        Assert.Equal("H", level.Hud!.Transform.FindDeep("honk")!.Find("Key/Label")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_stored_binding_that_names_no_bindable_key_falls_back_to_its_default_with_one_warning()
    {
        using var data = new TempDir();
        // A code, a negative one, a JSON number, a list of names, reserved keys; and one good binding.
        File.WriteAllText(Path.Combine(data.Path, "Settings.json"), """
            {"format":1,"settings":{"Setting.Key.Pause":"99999","Setting.Key.Pick":"-1","Setting.Key.Honk":32,
             "Setting.Key.Run":"A, B","Setting.Key.Wing":"Escape","Setting.Key.Tasks":"F1","Setting.Key.MoveUp":"I"}}
            """);
        // The settings file has to be written before this, as the bindings are read from it when
        // the game starts.
        using var level = new LevelGame(Constant.IdInterval.Level + 1, data: data);
        level.RunUntilReady();
        var g = level.Game;
        g.Frames(3);
        foreach (var (action, key, _) in KeyBindings.Defaults)
        {
            Assert.Equal(action == ControlAction.MoveUp ? Key.I : key, KeyBindings.Get(action));
            int warned = g.Ctx.Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains($"'Setting.Key.{action}' names no key", StringComparison.Ordinal));
            // The pattern reads as MoveUp, or MoveDown to MoveRight, and relies on the enum order.
            // MoveUp has a good binding and the other three moves have none stored, so they give
            // no warning. The remaining actions each have a bad one and must warn exactly once,
            // however often the key is asked for.
            Assert.Equal(action is ControlAction.MoveUp or >= ControlAction.MoveDown and <= ControlAction.MoveRight ? 0 : 1, warned);
        }
        Assert.DoesNotContain(g.Ctx.Capture.Entries, e => e.Level >= LogLevel.Error);
        int shouts = 0;
        GameEntry.Event.Subscribe(EventArgsPlayerShout.EventId, (_, _) => shouts++);
        TapKey(g, Key.Space);
        Assert.Equal(1, shouts);

        // Nor can the overlay give a reserved key, or hand Esc to another action in a swap.
        Assert.False(KeyBindings.Set(ControlAction.Honk, Key.Escape));
        Assert.False(KeyBindings.Set(ControlAction.Honk, Key.F11));
        Assert.False(KeyBindings.Set(ControlAction.Pause, Key.Space));
        Assert.Equal(Key.Space, KeyBindings.Get(ControlAction.Honk));
        Assert.Equal(Key.Escape, KeyBindings.Get(ControlAction.Pause));
    }

    [Fact]
    public void The_pause_panel_steps_through_the_quality_levels_and_keeps_the_choice()
    {
        using var data = new TempDir();
        int chosen;
        using (var level = new LevelGame(Constant.IdInterval.Level + 1, data: data))
        {
            level.RunUntilReady();
            var g = level.Game;
            TapKey(g, Key.Escape);
            Assert.True(g.RunUntil(() => g.OpenForm<SettingForm>() is { CanvasGroupAlpha: >= 1f }, 120));
            int before = QualitySettings.Level;
            Assert.True(EventSystem.Of(g.Ctx).Click("Quality/Value"));
            g.Frames(2);
            chosen = QualitySettings.Level;
            // One click goes one level up, and from the last level round to 0.
            Assert.Equal((before + 1) % QualitySettings.Levels.Length, chosen);
            // The label must show the name of the level now in force, looked up by its number.
            Assert.Equal(GameEntry.Localization.GetString($"Settings.Quality{chosen}"),
                g.OpenForm<SettingForm>()!.Transform.FindDeep("Quality")!.Find("Value/Label")!.GameObject.GetComponent<Text>()!.Value);
            Assert.True(EventSystem.Of(g.Ctx).Click("VSync/Switch"));
            g.Frames(2);
            Assert.False(DisplayOptions.Of(g.Ctx).VSync);
        }

        // The second game goes only as far as the menu and never opens the pause panel, so the
        // stored choices must be applied during startup.
        using var again = new BootedGame("English", data: data);
        Assert.True(again.RunUntil<ProcedureMenu>());
        Assert.Equal(chosen, QualitySettings.Level);
        Assert.False(DisplayOptions.Of(again.Ctx).VSync);
    }
}
