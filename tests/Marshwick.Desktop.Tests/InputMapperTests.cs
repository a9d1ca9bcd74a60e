using Raylib_cs;
using EKey = Marshwick.Engine.Key;
using EPad = Marshwick.Engine.GamepadButton;

namespace Marshwick.Desktop.Tests;

/// <summary>The window's keys and pad as the engine sees them: no key a player may bind is left unread.</summary>
public class InputMapperTests
{
    [Fact]
    public void Every_engine_key_reads_one_window_key_of_its_own_name()
    {
        var keys = new InputMapper().Keys;
        var all = Enum.GetValues<EKey>().Where(k => k is not (EKey.None or EKey.Count)).ToArray();
        Assert.Equal(all.Order(), keys.Select(k => k.Key).Order());
        Assert.Equal(keys.Count, keys.Select(k => k.Window).Distinct().Count());
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        foreach (var (key, window) in keys)
        {
            // The letters, digits and F keys are found by counting along both lists: each lands on its own name.
            string expected = key is >= EKey.Alpha0 and <= EKey.Alpha9 ? digits[key - EKey.Alpha0] : key.ToString();
            Assert.Equal(expected, window.ToString());
        }
    }

    [Fact]
    public void Every_pad_button_reads_a_window_button_of_its_own()
    {
        var pads = InputMapper.PadButtons;
        Assert.Equal(Enum.GetValues<EPad>().Where(p => p != EPad.Count).Order(), pads.Select(p => p.Pad).Order());
        Assert.Equal(pads.Count, pads.Select(p => p.Window).Distinct().Count());
        Assert.Contains((EPad.South, GamepadButton.RightFaceDown), pads);
        Assert.Contains((EPad.Start, GamepadButton.MiddleRight), pads);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.02f, 0f)]                         // a worn trigger rests a little past its end
    public void A_trigger_at_rest_reads_nought_and_pressed_home_one(float raw, float expected)
        => Assert.Equal(expected, InputMapper.Trigger(raw), 4);
}
