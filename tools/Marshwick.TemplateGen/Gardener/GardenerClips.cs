namespace Marshwick.TemplateGen.Gardener;

/// <summary>
/// The gardener's animation clips. A curve's keys are [time, x, y, z]: local Euler degrees (or
/// positions) of a bone, by its path under the gardener.
/// </summary>
public static class GardenerClips
{
    public const string Folder = "Assets/GameMain/Animations/Gardener/";

    public static void Write(Output output)
    {
        Obj[] clips =
        [
            Idle(), Walk(), Run(), Stare(),
            Bend("Gardener_Atk", 1.0, -72, 0.45, 0.8, -20),
            Bend("Gardener_FindGround", 1.0, -72, 0.05, 0.3, -55),
            Bend("Gardener_Plant", 1.2, -75, 0.5, 0.85, 0),
        ];
        foreach (var c in clips) output.Text(Folder + c["name"] + ".anim", JsonText.Write(c) + "\n");
    }

    private static Obj Curve(string path, IEnumerable<object[]> keys) => new()
    {
        ["path"] = path,
        ["property"] = "rotation",
        ["interpolation"] = "smooth",
        ["keys"] = keys.Select(k => k.Select(v => JsonText.Round(v, 4)).ToArray()).ToList(),
    };

    /// <summary>
    /// Evenly spaced keys over a loop, closing on the first value. A value is a turn about x alone
    /// or an [x, y, z] triple.
    /// </summary>
    private static List<object[]> Cycle(double length, params object[] values)
    {
        var keys = new List<object[]>();
        for (int i = 0; i <= values.Length; i++)
        {
            var v = values[i % values.Length];
            object[] e = v is object[] xyz ? xyz : [v, 0.0, 0.0];
            keys.Add([length * i / values.Length, .. e]);
        }
        return keys;
    }

    private static Obj Clip(string name, double length, bool loop, params Obj[] curves) =>
        new() { ["name"] = name, ["length"] = length, ["loop"] = loop, ["curves"] = curves };

    private static object[] V(object x, object y, object z) => [x, y, z];

    private static Obj Idle()
    {
        const double L = 2.4;
        return Clip("Gardener_Idle", L, true,
            Curve("Body", Cycle(L, 0, 1.5, 0, 1.5)),
            Curve("Body/Neck/Head", Cycle(L, V(0, 0, 0), V(-3, 9, 0), V(0, 0, 0), V(-2, -8, 0))),
            Curve("Body/ArmL", Cycle(L, V(0, 0, -4), V(2, 0, -5), V(0, 0, -4), V(2, 0, -5))),
            Curve("Body/ArmR", Cycle(L, V(0, 0, 4), V(2, 0, 5), V(0, 0, 4), V(2, 0, 5))),
            Curve("LegL", Cycle(L, 0, 0)),
            Curve("LegR", Cycle(L, 0, 0)));
    }

    /// <summary>One stride of each leg per second at 0.75 m/s: the feet do not slide.</summary>
    private static Obj Walk()
    {
        const double L = 1.0;
        return Clip("Gardener_Walk", L, true,
            Curve("LegL", Cycle(L, -18, 0, 18, 0)),
            Curve("LegR", Cycle(L, 18, 0, -18, 0)),
            Curve("Body/ArmL", Cycle(L, V(16, 0, -4), V(0, 0, -4), V(-16, 0, -4), V(0, 0, -4))),
            Curve("Body/ArmR", Cycle(L, V(-16, 0, 4), V(0, 0, 4), V(16, 0, 4), V(0, 0, 4))),
            Curve("Body", Cycle(L, V(3, 3, 1.5), V(3, 0, 0), V(3, -3, -1.5), V(3, 0, 0))),
            Curve("Body/Neck/Head", Cycle(L, V(-2, -2, 0), V(-3, 0, 0), V(-2, 2, 0), V(-3, 0, 0))));
    }

    /// <summary>Chasing: bent forward, left arm pumping, right fist shaken over his head.</summary>
    private static Obj Run()
    {
        const double L = 0.7;
        return Clip("Gardener_Run", L, true,
            Curve("LegL", Cycle(L, -32, 0, 30, 0)),
            Curve("LegR", Cycle(L, 30, 0, -32, 0)),
            Curve("Body/ArmL", Cycle(L, V(35, 0, -8), V(0, 0, -8), V(-40, 0, -8), V(0, 0, -8))),
            Curve("Body/ArmR", Cycle(L, V(-160, 0, -8), V(-145, 0, -14), V(-160, 0, -8), V(-145, 0, -14))),
            Curve("Body", Cycle(L, V(12, 4, 2), V(12, 0, 0), V(12, -4, -2), V(12, 0, 0))),
            Curve("Body/Neck/Head", Cycle(L, V(-12, 0, 0), V(-9, 0, 0), V(-12, 0, 0), V(-9, 0, 0))));
    }

    /// <summary>
    /// Staring the goose down: his head bowed to it, and LookPlayer keeps him turned to it
    /// thirty times a second while it moves round him.
    /// </summary>
    private static Obj Stare()
    {
        const double L = 0.5;
        const int looks = 15;
        var c = Clip("Gardener_Stare", L, true, Curve("Body/Neck/Head", [[0, 14, 0, 0], [L, 14, 0, 0]]));
        c["events"] = Enumerable.Range(0, looks).Select(i => new Obj { ["time"] = JsonText.Round(L * (i + 0.5) / looks, 4), ["function"] = "LookPlayer" }).ToList();
        return c;
    }

    /// <summary>Bends over and reaches down with the right hand (grab, lift, put down).</summary>
    private static Obj Bend(string name, double length, int reach, double holdFrom, double holdTo, int endArm)
    {
        // Rest, bent over from holdFrom to holdTo, back up (the right arm to endArm).
        Obj Hold(string path, object[] rest, object[] bent, object[] end) =>
            Curve(path, [[0, .. rest], [holdFrom, .. bent], [holdTo, .. bent], [length, .. end]]);
        return Clip(name, length, false,
            Hold("Body", V(0, 0, 0), V(38, 0, 0), V(0, 0, 0)),
            Hold("Body/ArmR", V(0, 0, 4), V(reach, 0, 4), V(endArm, 0, 4)),
            Hold("Body/ArmL", V(0, 0, -4), V(-30, 0, -10), V(0, 0, -4)),
            Hold("Body/Neck/Head", V(0, 0, 0), V(-18, 0, 0), V(0, 0, 0)),
            Hold("LegL", V(0, 0, 0), V(-8, 0, 0), V(0, 0, 0)),
            Hold("LegR", V(0, 0, 0), V(10, 0, 0), V(0, 0, 0)));
    }
}
