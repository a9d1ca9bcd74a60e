using System.Numerics;
using Marshwick.Engine.Controls;

namespace Marshwick.Engine.UI;

/// <summary>
/// Script commands that drive the UI the way a player does: <c>stick X Y</c> / <c>release</c>
/// deflect the game's on-screen joystick, found by the name the game registers; <c>click PATH</c> and <c>press NAME</c> tap a control;
/// <c>hold NAME</c> keeps a finger on it until <c>let NAME</c>.
/// </summary>
public static class UiScriptCommands
{
    /// <summary>Adds the commands; <paramref name="joystickName"/> names the object of the joystick that <c>stick</c> and <c>release</c> drive.</summary>
    public static void Register(ScriptRunner runner, string joystickName)
    {
        runner.Register("stick", (r, a, _) =>
        {
            if (a.Length < 2 || !TryFloat(a[0], out var x) || !TryFloat(a[1], out var y))
            {
                r.Fail("stick needs two numbers: stick X Y");
                return ScriptStep.Next;
            }
            var stick = VirtualJoystick.Find(r.Context, joystickName);
            if (stick == null) { r.Fail($"stick: no joystick named '{joystickName}'"); return ScriptStep.Next; }
            stick.SetScriptValue(new Vector2(x, y));
            return ScriptStep.Next;
        });
        runner.Register("release", (r, _, _) =>
        {
            var stick = VirtualJoystick.Find(r.Context, joystickName);
            if (stick == null) { r.Fail($"release: no joystick named '{joystickName}'"); return ScriptStep.Next; }
            stick.SetScriptValue(null);
            return ScriptStep.Next;
        });
        runner.Register("expect-shown", (r, a, _) => ExpectShown(r, a, true));
        runner.Register("expect-hidden", (r, a, _) => ExpectShown(r, a, false));
        runner.Register("click", (r, a, _) => Tap(r, a, "click"));
        runner.Register("press", (r, a, _) => Tap(r, a, "press"));
        runner.Register("hold", (r, a, _) =>
        {
            if (a.Length < 1) { r.Fail("hold needs a control name"); return ScriptStep.Next; }
            if (!EventSystem.Of(r.Context).Press(string.Join(' ', a))) r.Fail($"hold: '{string.Join(' ', a)}' cannot be pressed");
            return ScriptStep.NextFrame;
        });
        runner.Register("let", (r, a, _) =>
        {
            var es = EventSystem.Of(r.Context);
            bool ok = a.Length < 1 ? es.Release() : es.Release(string.Join(' ', a));
            if (!ok) r.Fail("let: nothing is held");
            return ScriptStep.NextFrame;
        });
    }

    private static ScriptStep Tap(ScriptRunner r, string[] a, string what)
    {
        if (a.Length < 1) { r.Fail($"{what} needs a control path"); return ScriptStep.Next; }
        var path = string.Join(' ', a);
        if (!EventSystem.Of(r.Context).Click(path)) r.Fail($"{what}: '{path}' cannot be clicked");
        return ScriptStep.NextFrame;
    }

    // "expect-shown PATH" / "expect-hidden PATH": an object (by path, path end or name) is or is not shown.
    private static ScriptStep ExpectShown(ScriptRunner r, string[] a, bool shown)
    {
        string what = shown ? "expect-shown" : "expect-hidden";
        if (a.Length < 1) { r.Fail($"{what} needs an object path"); return ScriptStep.Next; }
        var path = string.Join(' ', a);
        bool isShown = EventSystem.Of(r.Context).FindUiObject(path) != null;
        if (isShown != shown) r.Fail($"{what}: '{path}' is {(isShown ? "shown" : "not shown")}");
        return ScriptStep.Next;
    }

    private static bool TryFloat(string s, out float v)
        => float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v);
}
