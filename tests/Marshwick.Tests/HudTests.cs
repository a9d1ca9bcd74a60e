/*
 * Drives the in-game HUD from the player's side and checks what reaches the goose, the event
 * listeners and the other forms. The tests build a HudFixture apiece, feed it a stick value,
 * scripted keys, pad buttons or clicks on named buttons, and step frames so that the input is read
 * and the events arrive. They then read what the fixture recorded: the last move, the fired events
 * with their sender, the open forms and the log. Forms open, load and fade over several frames, so
 * those checks wait with RunUntil and a frame limit instead of reading at once.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class HudTests
{
    /// <summary>
    /// The factor is 0.7 walking and 1.05 running, and it scales each axis: the last row gives 0.3
    /// * 1.05 = 0.315 and -0.6 * 1.05 = -0.63.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 0.7f, 0f)]
    [InlineData(true, 1f, 0f, 1.05f, 0f)]
    [InlineData(true, 0.3f, -0.6f, 0.315f, -0.63f)]
    public void The_stick_reaches_the_goose_times_the_walk_or_run_factor(bool run, float x, float y, float ex, float ey)
    {
        using var hud = new HudFixture();
        // Press without a matching Release keeps the button held, so the run factor still applies
        // in the frames below.
        if (run) Assert.True(EventSystem.Of(hud.Ctx).Press("run"));
        hud.Stick.SetScriptValue(new Vector2(x, y));
        hud.Frames(3);

        Assert.Equal(ex, hud.LastMove.X, 3);
        Assert.Equal(ey, hud.LastMove.Y, 3);
        // The stick itself moves the goose at the same factor.
        Assert.Equal(run ? 1.05f : 0.7f, hud.Stick.MoveSpeed, 3);
        // The value is read on the goose as well as in the fixture's record, which shows that it
        // arrived and was not only sent.
        Assert.Equal(ex, hud.Level.Goose!.JoysticValue.X, 3);

        // Lifting the finger stops the goose.
        hud.Stick.SetScriptValue(null);
        hud.Frames(3);
        Assert.Equal(Vector2.Zero, hud.LastMove);
        Assert.True(hud.Level.Game.Logged("OnMoveEnd"));
        // Stopping sets the goose's speed to 0, not back to the walking 0.7.
        Assert.Equal(0f, hud.Level.Goose!.MoveSpeed);
    }

    [Fact]
    public void Letting_go_of_run_that_was_never_pressed_still_resets_to_walking()
    {
        using var hud = new HudFixture();
        // The release handler is called directly with no press before it. It must not depend on a
        // run in progress: it still announces the end and puts both speeds at 0.7.
        hud.Hud.OnBtnAccelerateUp();
        hud.Frames(2);
        // The number in the run event (1 here, 1.2 while running) is separate from the 0.7 and
        // 1.05 that scale the movement.
        Assert.Equal(new[] { "run False 1" }, hud.Whats);
        Assert.Equal(0.7f, hud.Hud.MoveSpeed);
        Assert.Equal(0.7f, hud.Stick.MoveSpeed);
    }

    /// <summary>
    /// Three actions, each by on-screen button, key and pad. The first word of a row picks the
    /// device branch in Act, the second names the control on it; the other string is the event as
    /// the fixture writes it down.
    /// </summary>
    public static TheoryData<string, string> Controls => new()
    {
        { "press honk", "shout" },
        { "key Space", "shout" },
        { "pad South", "shout" },
        { "press pick", "pickup False" },
        { "key E", "pickup False" },
        { "pad West", "pickup False" },
        { "press wing", "wing" },
        { "key Q", "wing" },
        { "pad North", "wing" },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Keys_pad_and_buttons_fire_the_same_event_from_the_hud(string how, string expected)
    {
        using var hud = new HudFixture();
        Act(hud, how);
        hud.Frames(2);

        // Single also catches a control that fires twice, for example once on the press and again
        // on the release.
        var fired = Assert.Single(hud.Fired);
        Assert.Equal(expected, fired.what);
        // Keys and pad must go through the form too, so listeners see the same sender whichever
        // device was used.
        Assert.Same(hud.Hud, fired.sender);
        if (expected == "wing") Assert.True(hud.Level.Game.Logged("看我一翅膀扇死你~~~"));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("shift")]
    [InlineData("shoulder")]
    public void Run_is_held_by_the_button_shift_or_a_shoulder_and_ends_on_release(string how)
    {
        using var hud = new HudFixture();
        var input = hud.Ctx.Input;
        // Puts the chosen control down or lets it go without stepping a frame; the caller decides
        // how long it stays held.
        void Hold(bool down)
        {
            switch (how)
            {
                case "button":
                    // Press and Release tell whether the named button took the input, so a covered
                    // or missing button fails here and not at a later check.
                    Assert.True(down ? EventSystem.Of(hud.Ctx).Press("run") : EventSystem.Of(hud.Ctx).Release("run"));
                    break;
                case "shift":
                    input.SetScriptKey(Key.LeftShift, down);
                    break;
                default:
                    input.SetDeviceGamepadButton(GamepadButton.RightShoulder, down);
                    break;
            }
        }

        Hold(true);
        hud.Frames(5);
        // Five frames held give one event: the run is announced when it changes, not on each
        // frame.
        Assert.Equal(new[] { "run True 1.2" }, hud.Whats);
        Assert.Equal(1.05f, hud.Hud.MoveSpeed);
        // This holds for shift and the shoulder as well, so the on-screen button shows the run
        // whatever started it.
        Assert.True(hud.Hud.m_RunButton!.IsHeld);

        Hold(false);
        hud.Frames(3);
        Assert.Equal(new[] { "run True 1.2", "run False 1" }, hud.Whats);
        Assert.Equal(0.7f, hud.Stick.MoveSpeed);
    }

    [Fact]
    public void Escape_opens_the_settings_for_the_level_and_the_keys_rest_while_it_is_up()
    {
        using var hud = new HudFixture();
        hud.Ctx.Input.SetScriptKey(Key.Escape, true);
        hud.Frames(1);
        hud.Ctx.Input.SetScriptKey(Key.Escape, false);
        // The form takes some frames to open; 60 is only the limit before the test gives up.
        Assert.True(hud.Level.Game.RunUntil(() => hud.Level.Game.OpenForm<SettingForm>() != null, 60));
        Assert.Same(hud.Level.Main, hud.Level.Game.OpenForm<SettingForm>()!.ProcedureMain);

        // Space would fire "shout" with the HUD in front, so an empty list shows that the open
        // settings keep the key from it.
        hud.Ctx.Input.SetScriptKey(Key.Space, true);
        hud.Frames(2);
        hud.Ctx.Input.SetScriptKey(Key.Space, false);
        hud.Frames(2);
        Assert.Empty(hud.Fired);
    }

    [Fact]
    public void Esc_pressed_again_while_a_panel_fades_out_counts_and_once_closes_only_the_panel()
    {
        using var hud = new HudFixture();
        var game = hud.Level.Game;
        // One full press: a frame with the key down and a frame with it up, so the next Tap counts
        // as a new press.
        void Tap(Key k)
        {
            hud.Ctx.Input.SetScriptKey(k, true);
            hud.Frames(1);
            hud.Ctx.Input.SetScriptKey(k, false);
            hud.Frames(1);
        }
        // The first pass presses Esc once and must end with no settings open. The second presses
        // it again during the fade, and that press must open the settings once the panel is gone.
        foreach (bool again in new[] { false, true })
        {
            Tap(Key.Tab);
            // Full alpha is awaited so that the first Esc meets a panel that is completely shown,
            // not one still fading in.
            Assert.True(game.RunUntil(() => game.OpenForm<TaskForm>() is { CanvasGroupAlpha: >= 1f }, 120));
            Tap(Key.Escape);
            Assert.False(game.OpenForm<TaskForm>()!.TakesKeys);   // fading out
            if (again) Tap(Key.Escape);
            Assert.True(game.RunUntil(() => game.OpenForm<TaskForm>() == null, 60));
            // Time for the settings to appear in the second pass, and for a wrong opening to show
            // itself in the first.
            game.Frames(30);
            Assert.Equal(again, game.OpenForm<SettingForm>() != null);
        }

        // The pause panel closed by Esc and asked for again while it fades comes straight back.
        Tap(Key.Escape);
        // The loop's last pass left the settings open, which is why the Esc above closes them and
        // does not open them.
        Assert.True(game.OpenForm<SettingForm>()!.IsFadingOut);
        Tap(Key.Escape);
        Assert.True(game.RunUntil(() => game.OpenForm<SettingForm>() is { IsFadingOut: false, CanvasGroupAlpha: >= 1f }, 60));
        // More frames after the panel is back, so that a close still pending from the first Esc
        // would be noticed.
        game.Frames(30);
        Assert.NotNull(game.OpenForm<SettingForm>());
    }

    [Theory]
    [InlineData("English", "_en")]
    [InlineData("ChineseSimplified", "")]
    public void Guide_steps_show_their_card_in_the_language_wrap_around_and_hide(string language, string suffix)
    {
        using var hud = new HudFixture(Constant.IdInterval.Level, language);
        var form = hud.Hud;
        Assert.Equal(7, form.m_GuidSprites.Length);
        // The card sprites arrive over several frames, so their names can only be read once all
        // seven slots are filled.
        Assert.True(hud.Level.Game.RunUntil(() => form.m_GuidSprites.All(s => s != null), 60));
        for (int i = 0; i < 7; i++) Assert.Equal($"img_guide0{i + 1}{suffix}", form.m_GuidSprites[i]!.Name);

        var image = form.m_GuidImage!;
        // Steps count from 0 and cards from 1, wrapping after seven: card = step % 7 + 1. Step 7
        // gives 0 + 1 = 1 and step 9 gives 2 + 1 = 3.
        foreach (var (step, card) in new[] { (0, 1), (5, 6), (6, 7), (7, 1), (9, 3) })
        {
            form.ShowGuidByIndex(step);
            Assert.True(image.GameObject.ActiveSelf);
            Assert.Equal($"img_guide0{card}{suffix}", image.Sprite!.Name);
            Assert.True(hud.Level.Game.Logged($"显示引导步骤：{step}"));
        }

        // The event path hides it too.
        GameEntry.Event.FireEventGuideStep(null, -1);
        hud.Frames(2);
        Assert.False(image.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("English", "Honk to begin!", "Press Space or the honk button", "Press H or the honk button", "Walk with IJKL, the arrow keys or the stick")]
    [InlineData("ChineseSimplified", "大叫一声开始吧！", "按 空格 键或点鸣叫按钮", "按 H 键或点鸣叫按钮", "用 IJKL、方向键或摇杆走动")]
    [InlineData("ChineseTraditional", "大叫一聲開始吧！", "按 空白 鍵或點鳴叫按鈕", "按 H 鍵或點鳴叫按鈕", "用 IJKL、方向鍵或搖桿走動")]
    [InlineData("Korean", "꽥 하고 시작해요!", "스페이스 키나 꽥꽥 버튼을 누르세요", "H 키나 꽥꽥 버튼을 누르세요", "IJKL, 방향키나 스틱으로 걸어요")]
    public void A_guide_card_says_its_words_in_the_language_naming_the_keys_as_bound(string language, string title, string line, string rebound, string walk)
    {
        using var hud = new HudFixture(Constant.IdInterval.Level, language);
        var form = hud.Hud;
        form.ShowGuidByIndex(0);
        Assert.Equal(title, form.m_GuideTitle!.Value);
        Assert.Equal(line, form.m_GuideLine!.Value);

        // Keys changed in the controls overlay while the card is up: it says the new ones once the overlay closes.
        void Tap(Key k)
        {
            hud.Ctx.Input.SetScriptKey(k, true);
            hud.Frames(1);
            hud.Ctx.Input.SetScriptKey(k, false);
            hud.Frames(1);
        }
        Tap(Key.F1);
        Assert.True(hud.Level.Game.RunUntil(() => hud.Level.Game.OpenForm<ControlsForm>() != null, 60));
        foreach (var (action, key) in new[] { (ControlAction.Honk, Key.H), (ControlAction.MoveUp, Key.I), (ControlAction.MoveLeft, Key.J), (ControlAction.MoveDown, Key.K), (ControlAction.MoveRight, Key.L) })
            Assert.True(KeyBindings.Set(action, key));
        Tap(Key.F1);
        Assert.True(hud.Level.Game.RunUntil(() => hud.Level.Game.OpenForm<ControlsForm>() == null, 120));
        hud.Frames(2);
        // ShowGuidByIndex is not called between the rebinding and this read, so the card on show
        // has to renew its own text.
        Assert.Equal(rebound, form.m_GuideLine.Value);
        // The walking card is first shown after the rebinding and has to name all four new
        // movement keys.
        form.ShowGuidByIndex(1);
        Assert.Equal(walk, form.m_GuideLine.Value);
    }

    [Fact]
    public void The_joystick_follows_the_goose_announcement_and_reopening_the_hud_adds_no_listeners()
    {
        using var hud = new HudFixture();
        var stick = hud.Stick;
        Assert.Same(hud.Level.Goose!.CharacterController, stick.Target);
        Assert.Equal(1, stick.OnMove.ListenerCount);

        hud.Level.Goose.SendJoysticActiveEventArgs(false);
        hud.Frames(2);
        Assert.False(stick.Visible);
        Assert.False(stick.Activated);

        var form = hud.Hud;
        GameEntry.UI.CloseUIForm(form);
        hud.Frames(2);
        GameEntry.UI.OpenUIForm(UIFormId.GameForm, hud.Level.Main);
        Assert.True(hud.Level.Game.RunUntil(() => hud.Level.Hud != null, 60));
        // The same form instance comes back on reopening, so listeners added on each opening and
        // not removed on closing would pile up to 2.
        Assert.Same(form, hud.Level.Hud);
        Assert.Equal(1, stick.OnMove.ListenerCount);
        Assert.Equal(1, stick.OnMoveEnd.ListenerCount);
    }

    [Fact]
    public void A_hud_opened_without_its_level_warns_and_listens_to_nothing()
    {
        using var hud = new HudFixture();
        var form = hud.Hud;
        GameEntry.UI.CloseUIForm(form);
        hud.Frames(2);
        // The form opened normally in the fixture first; this second opening passes no level as
        // its data.
        GameEntry.UI.OpenUIForm(UIFormId.GameForm, null);
        Assert.True(hud.Level.Game.RunUntil(() => hud.Level.Hud != null, 60));
        Assert.True(hud.Level.Game.Logged("ProcedureMain is invalid when open GameForm."));

        var image = form.m_GuidImage!;
        // The card's state is compared with what it was, not with hidden, since the form may carry
        // a state over from its first opening.
        var before = (image.GameObject.ActiveSelf, image.Sprite);
        GameEntry.Event.FireEventGuideStep(null, 2);
        hud.Ctx.Input.SetScriptKey(Key.Space, true);
        hud.Frames(2);
        Assert.Equal(before, (image.GameObject.ActiveSelf, image.Sprite));
        // Handling the step would have written this line, so its absence shows that the event was
        // not heard at all.
        Assert.False(hud.Level.Game.Logged("显示引导步骤：2"));
        Assert.Empty(hud.Fired);
    }

    [Fact]
    public void Every_button_is_found_by_its_name_and_shows_its_key()
    {
        using var hud = new HudFixture();
        var es = EventSystem.Of(hud.Ctx);
        // The loop follows GameForm.KeyLabels, so a button added there needs an entry here or the
        // lookup throws.
        var printed = new Dictionary<string, string> { ["run"] = "Shift", ["honk"] = "Space", ["pick"] = "E", ["wing"] = "Q", ["task"] = "Tab", ["pause"] = "Esc" };
        foreach (var (button, _) in GameForm.KeyLabels)
        {
            var go = es.FindUiObject(button);
            Assert.NotNull(go);
            // Being under the HUD rules out a button of the same name on another form.
            Assert.True(go!.Transform.IsChildOf(hud.Hud.Transform));
            Assert.Null(es.WhyNotReachable(go));
            Assert.Equal(printed[button], go.Transform.Find("Key/Label")!.GameObject.GetComponent<Text>()!.Value);
        }
    }

    /// <summary>
    /// Performs one row of Controls. A key or pad button is down for one frame and then released,
    /// but the release is only seen when the caller steps further frames.
    /// </summary>
    private static void Act(HudFixture hud, string how)
    {
        var parts = how.Split(' ');
        switch (parts[0])
        {
            case "press":
                Assert.True(EventSystem.Of(hud.Ctx).Click(parts[1]));
                break;
            case "key":
                Assert.True(ScriptRunner.TryParseKey(parts[1], out var key));
                hud.Ctx.Input.SetScriptKey(key, true);
                hud.Frames(1);
                hud.Ctx.Input.SetScriptKey(key, false);
                break;
            default:
                var button = Enum.Parse<GamepadButton>(parts[1]);
                hud.Ctx.Input.SetDeviceGamepadButton(button, true);
                hud.Frames(1);
                hud.Ctx.Input.SetDeviceGamepadButton(button, false);
                break;
        }
    }
}
