/*
 * Builds the fixed list of sounds and music the game ships, pairing each output path with a
 * delegate that synthesises its audio. Building the list renders nothing: samples are computed
 * only when an entry's Render is invoked. Render returns one sample array per channel, so the
 * Stereo flag must agree with it: false with one array, true with left then right.
 */
using Marshwick.SoundGen.Music;
using Marshwick.SoundGen.Sounds;

namespace Marshwick.SoundGen;

/// <summary>One file the game ships: where it goes, what it is, and how it is made.</summary>
public sealed record Asset(string Name, string Folder, string Description, bool Stereo, Func<double[][]> Render)
{
    /// <summary>Path relative to the repository root.</summary>
    public string RelativePath => $"{Folder}/{Name}.mp3";
}

public static class Catalogue
{
    public const string SoundsFolder = "Assets/GameMain/Sounds";
    public const string UiSoundsFolder = "Assets/GameMain/UI/UISounds";
    public const string MusicFolder = "Assets/GameMain/Music";

    /// <summary>
    /// Build runs once, during type initialisation. Static initialisers run in textual order, so a
    /// non-const static field that Build reads would have to be declared above this line.
    /// </summary>
    public static IReadOnlyList<Asset> All { get; } = Build();

    private static List<Asset> Build()
    {
        var list = new List<Asset>();
        for (int skin = 0; skin < Goose.SkinCount; skin++)
        {
            // The lambda runs after the loop has ended and a for variable is shared by all
            // iterations, so capturing skin would make every entry render with skin equal to
            // SkinCount. The copy keeps 0 for goose_honk_0, 1 for goose_honk_1.
            int s = skin;
            list.Add(new Asset($"goose_honk_{s}", SoundsFolder, $"goose honk, skin {s}", false, () => new[] { Goose.Honk(s) }));
        }
        for (int skin = 0; skin < Goose.SkinCount; skin++)
        {
            int s = skin;
            list.Add(new Asset($"goose_step_{s}", SoundsFolder, $"goose footstep on grass, skin {s}", false, () => new[] { Goose.Step(s) }));
        }
        // Mono renderers return a single buffer, wrapped here as a one-element channel array.
        list.Add(new Asset("bicycle_bell", SoundsFolder, "bicycle bell, ring-ring", false, () => new[] { World.BicycleBell() }));
        list.Add(new Asset("water_splash", SoundsFolder, "splash into water", false, () => new[] { World.WaterSplash() }));
        list.Add(new Asset("dinner_bell", SoundsFolder, "brass dinner bell swung three times", false, () => new[] { World.DinnerBell() }));
        list.Add(new Asset("pot_smash", SoundsFolder, "clay flowerpot breaking on stone", false, () => new[] { World.PotSmash() }));
        list.Add(new Asset("crate_tumble", SoundsFolder, "an apple crate tipping onto grass, its apples bumping out", false, () => new[] { World.CrateTumble() }));
        list.Add(new Asset("gardener_soaked", SoundsFolder, "the gardener caught by the tap's spray", false, () => new[] { World.GardenerSoaked() }));
        list.Add(new Asset("ui_click", UiSoundsFolder, "standard button click", false, () => new[] { Interface.Click() }));
        list.Add(new Asset("ui_toggle", UiSoundsFolder, "level button and page toggle blip", false, () => new[] { Interface.Toggle() }));
        // The loop is held in a local so both channels come from one render.
        list.Add(new Asset("ui_fanfare", UiSoundsFolder, "chapter complete fanfare", true, () => { var l = Fanfares.ChapterComplete(); return new[] { l.Left, l.Right }; }));
        list.Add(new Asset("menu_theme", MusicFolder, "menu music loop", true, () => { var l = Themes.Menu(); return new[] { l.Left, l.Right }; }));
        list.Add(new Asset("level_theme", MusicFolder, "level music loop", true, () => { var l = Themes.Level(); return new[] { l.Left, l.Right }; }));
        list.Add(new Asset("finale_theme", MusicFolder, "finale music loop", true, () => { var l = Fanfares.Finale(); return new[] { l.Left, l.Right }; }));
        return list;
    }
}
