/*
 * Fixes which picture goes to which file name and folder. Write builds each sprite from the
 * drawing classes and passes it to the local Put, which renders it and hands the bytes to Output;
 * a border adds a small JSON file beside the PNG. The order of the calls is the order in which
 * Output records the files.
 */
using static Marshwick.MenuArt.Palette;

namespace Marshwick.MenuArt;

/// <summary>
/// The sprites of the loading screen, the main menu and the shared settings pieces (UISprites/Load,
/// Menu and Common). They carry no words: the forms put localised labels on top, so the Chinese and
/// English names of a picture get the same one.
/// </summary>
public static class FormSprites
{
    private const string Root = "Assets/GameMain/UI/UISprites/";
    /// <summary>
    /// Written out as the stretch borders of both 96 px panels, leaving a 16 px middle to stretch.
    /// </summary>
    private static readonly int[] PanelBorder = [40, 40, 40, 40];
    /// <summary>
    /// The 56s clear the pill's round ends: it starts at x 8 with radius 44, so the curve is over
    /// by x 52.
    /// </summary>
    private static readonly int[] ButtonBorder = [56, 24, 56, 24];

    public static void Write(Output output)
    {
        // Without a border only the PNG is written, and a JSON file already there is left
        // untouched. ButtonBorder gives {"border": [56, 24, 56, 24]}.
        void Put(string folder, string name, Sprite s, int[]? border = null)
        {
            output.Png($"{Root}{folder}/{name}.png", s.W, s.H, Picture.Render(s.W, s.H, s.Layers));
            if (border != null) output.Text($"{Root}{folder}/{name}.sprite.json", $"{{\"border\": [{string.Join(", ", border)}]}}\n");
        }

        Put("Common", "panel", CommonSprites.Panel(), PanelBorder);
        Put("Menu", "menu_panel", MenuSprites.Panel(), PanelBorder);

        Put("Load", "load_bg", LoadScreen.Background());
        // The offset leaves room on all sides: the ground shadow ends at y 18 + 157 = 175 of 180,
        // and the beak's outline at x 177 of 200.
        var goose = new Sprite(200, 180, LoadScreen.Goose(28, 18, 1.0));
        foreach (var name in new[] { "load_icon_loading", "load_icon_loading_en" }) Put("Load", name, goose);
        Put("Load", "load_bar_bg", LoadScreen.BarTrack());
        Put("Load", "load_bar_fill", LoadScreen.BarFill());

        Put("Menu", "menu_icon_title_Google", MenuSprites.Title());
        foreach (var suffix in new[] { "", "_en" })
        {
            // The icon methods are passed uncalled; Pill supplies their position and gives them
            // its dark colour.
            Put("Menu", "menu_btn_start" + suffix, MenuSprites.Pill(Grass, GrassDark, MenuSprites.PlayIcon));
            Put("Menu", "menu_btn_quit" + suffix, MenuSprites.Pill(Barn, BarnDark, MenuSprites.ExitIcon));
        }
        Put("Menu", "menu_btn_mall", MenuSprites.RoundButton(Sun, SunDark, MenuSprites.BagIcon));
        Put("Menu", "menu_btn_contact", MenuSprites.RoundButton(Sky, SkyDark, MenuSprites.BubbleIcon));
        Put("Menu", "menu_btn_more", MenuSprites.RoundButton(Orange, OrangeDark, MenuSprites.StarIcon));
        Put("Menu", "menu_select_point", MenuSprites.SelectPoint());

        Put("Common", "switch_on", CommonSprites.Switch(true));
        Put("Common", "switch_off", CommonSprites.Switch(false));
        Put("Common", "switch_knob", CommonSprites.Knob());
        Put("Common", "btn_green", CommonSprites.PlainPill(Grass, GrassDark), ButtonBorder);
        Put("Common", "btn_brown", CommonSprites.PlainPill(Wood, WoodDark), ButtonBorder);
        Put("Common", "btn_red", CommonSprites.PlainPill(Barn, BarnDark), ButtonBorder);
        Put("Common", "btn_close", CommonSprites.RoundIcon(Barn, BarnDark, CommonSprites.Cross));
        Put("Common", "btn_next", CommonSprites.RoundIcon(Sun, SunDark, CommonSprites.Next));
        Put("Common", "btn_prev", CommonSprites.RoundIcon(Sun, SunDark, CommonSprites.Prev));
        Put("Common", "icon_music", CommonSprites.RoundIcon(Sky, SkyDark, CommonSprites.Note));
        Put("Common", "icon_sound", CommonSprites.RoundIcon(Orange, OrangeDark, CommonSprites.Speaker));
    }
}
