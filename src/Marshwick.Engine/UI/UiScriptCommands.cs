using System.Numerics;
using Marshwick.Engine.Controls;

namespace Marshwick.Engine.UI;

/// <summary>
/// Script commands that drive the UI the way a player does: <c>stick X Y</c> / <c>release</c>
/// deflect the game's on-screen joystick, found by the name the game registers; <c>click PATH</c> and <c>press NAME</c> tap a control;
/// <c>hold NAME</c> keeps a finger on it until <c>let</c> lifts it there (a tap), <c>let NAME</c> over
/// NAME, or <c>let -</c> off every control (no click).
/// </summary>
public static class UiScriptCommands
{
    /// <summary>Adds the commands; <paramref name="joystickName"/> names the object of the joystick that <c>stick</c> and <c>release</c> drive.</summary>
    public static void Register(ScriptRunner runner, string joystickName)
    {
        runner.Register("stick", (r, a, _) =>
        {
            var stick = VirtualJoystick.Find(r.Context, joystickName);
            if (stick == null) { r.Fail($"stick: no joystick named '{joystickName}'"); return ScriptStep.Next; }
            stick.SetScriptValue(new Vector2(ScriptRunner.ParseFloat(a[0]), ScriptRunner.ParseFloat(a[1])));
            return ScriptStep.Next;
        }, ScriptArg.Number("X", -1f, 1f), ScriptArg.Number("Y", -1f, 1f));
        runner.Register("release", (r, _, _) =>
        {
            var stick = VirtualJoystick.Find(r.Context, joystickName);
            if (stick == null) { r.Fail($"release: no joystick named '{joystickName}'"); return ScriptStep.Next; }
            stick.SetScriptValue(null);
            return ScriptStep.Next;
        });
        runner.Register("expect-shown", (r, a, _) => ExpectShown(r, a, true), ScriptArg.Rest("PATH"));
        runner.Register("expect-hidden", (r, a, _) => ExpectShown(r, a, false), ScriptArg.Rest("PATH"));
        runner.Register("click", (r, a, _) => Tap(r, a, "click"), ScriptArg.Rest("PATH"));
        runner.Register("press", (r, a, _) => Tap(r, a, "press"), ScriptArg.Rest("NAME"));
        runner.Register("hold", (r, a, _) =>
        {
            if (!EventSystem.Of(r.Context).Press(string.Join(' ', a))) r.Fail($"hold: '{string.Join(' ', a)}' cannot be pressed");
            return ScriptStep.NextFrame;
        }, ScriptArg.Rest("NAME"));
        runner.Register("let", (r, a, _) =>
        {
            var es = EventSystem.Of(r.Context);
            bool ok = a.Length < 1 ? es.Release() : a is ["-"] ? es.ReleaseOff() : es.Release(string.Join(' ', a));
            if (!ok) r.Fail(a.Length < 1 || a is ["-"] ? "let: nothing is held" : $"let: '{string.Join(' ', a)}' is not shown or nothing is held");
            return ScriptStep.NextFrame;
        }, ScriptArg.Rest("NAME").Optional());
    }

    private static ScriptStep Tap(ScriptRunner r, string[] a, string what)
    {
        var path = string.Join(' ', a);
        if (!EventSystem.Of(r.Context).Click(path)) r.Fail($"{what}: '{path}' cannot be clicked");
        return ScriptStep.NextFrame;
    }

    // "expect-shown PATH" / "expect-hidden PATH": an object (by path, path end or name) is or is not shown.
    private static ScriptStep ExpectShown(ScriptRunner r, string[] a, bool shown)
    {
        string what = shown ? "expect-shown" : "expect-hidden";
        var path = string.Join(' ', a);
        bool isShown = EventSystem.Of(r.Context).FindUiObject(path) != null;
        if (isShown != shown) r.Fail($"{what}: '{path}' is {(isShown ? "shown" : "not shown")}");
        return ScriptStep.Next;
    }
}
