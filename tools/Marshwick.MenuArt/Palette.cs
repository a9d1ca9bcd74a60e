/*
 * Holds the colours in one place, so a change here reaches every sprite that names them. Button
 * builders take a colour with its Dark partner: the plain one fills the face, the dark one the lip
 * beneath.
 */
namespace Marshwick.MenuArt;

/// <summary>The farm colours the menu's and the settings' sprites share.</summary>
public static class Palette
{
    public static readonly Colour Wood = Colour.Hex("#9A6334");
    public static readonly Colour WoodDark = Colour.Hex("#6B4022");
    public static readonly Colour Grass = Colour.Hex("#6DBE45");
    public static readonly Colour GrassDark = Colour.Hex("#3F8A2C");
    public static readonly Colour Barn = Colour.Hex("#C8553D");
    public static readonly Colour BarnDark = Colour.Hex("#8E3526");
    public static readonly Colour Sun = Colour.Hex("#F6C445");
    public static readonly Colour SunDark = Colour.Hex("#C98F1E");
    public static readonly Colour Sky = Colour.Hex("#5DA3DB");
    public static readonly Colour SkyDark = Colour.Hex("#3C7FB8");
    public static readonly Colour Orange = Colour.Hex("#E58A4E");
    public static readonly Colour OrangeDark = Colour.Hex("#B5602B");
    public static readonly Colour White = Colour.Hex("#FFFFFF");
    /// <summary>
    /// Partly transparent, so what lies behind the sprite shows through; it belongs first in a
    /// layer list.
    /// </summary>
    public static readonly Colour Shadow = Colour.Hex("#3A2414", 0.28);
    /// <summary>
    /// White at a quarter strength, laid over a face to lighten it whatever its colour.
    /// </summary>
    public static readonly Colour Gloss = Colour.Hex("#FFFFFF", 0.25);
}
