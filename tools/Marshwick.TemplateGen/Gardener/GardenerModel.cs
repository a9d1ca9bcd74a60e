namespace Marshwick.TemplateGen.Gardener;

/// <summary>
/// The gardener's entity template, built from primitives like the goose: an old gardener in a straw
/// hat, a red shirt with rolled sleeves, blue denim overalls with brass buttons, leather gloves and
/// green wellies. Forward is +Z, his feet are at y 0 and he stands about 1.5 tall. The bones (Body,
/// Body/Neck, Body/Neck/Head, Body/ArmL, Body/ArmR, LegL, LegR) rest at rotation zero and only turn
/// under the animator; the shapes hang on their children. HandPoint sits in the right glove.
/// Numbers keep their kind: 0 writes an int, 0.1 a double.
/// </summary>
public static class GardenerModel
{
    public const string Path = "Assets/GameMain/Entities/Gardener.template";

    private const string Skin = "#E7AE88", SkinDark = "#D8977A", Shirt = "#C2473B", ShirtLight = "#D8685A";
    private const string Denim = "#3F6496", DenimDark = "#2F4C78", Brass = "#D9B24A", Glove = "#C8923F";
    private const string Boot = "#2F6A3A", BootRim = "#3F8049", Sole = "#2A2622";
    private const string Straw = "#E6C66E", StrawDark = "#CFAE57", Band = "#7C3A2A", Hair = "#BDB5A8", Eye = "#1B1B1F";

    private const double HipY = 0.56;
    /// <summary>The agent's speed: a little faster than the walking goose (0.7); the code runs him a fifth faster.</summary>
    private const double WalkSpeed = 0.75;

    public static void Write(Output output) => output.Text(Path,
        "// The gardener, built from primitives by tools/Marshwick.TemplateGen/Gardener/GardenerModel.cs (edit that, not this).\n"
        + "// Forward is +Z, feet at y 0, about 1.5 tall; HandPoint is in his right glove.\n"
        + JsonText.Write(Template()) + "\n");

    public static Obj Template() => new()
    {
        ["name"] = "Gardener",
        ["layer"] = "Gardener",
        ["components"] = new List<Obj>
        {
            new() { ["type"] = "Animator", ["Controller"] = GardenerController.Path },
            new() { ["type"] = "NavMeshAgent", ["Speed"] = WalkSpeed, ["AngularSpeed"] = 300, ["Acceleration"] = 3, ["StoppingDistance"] = 0 },
            new() { ["type"] = "Gardener" },
        },
        ["children"] = new List<Obj> { Leg('L'), Leg('R'), Body(), Hitbox() },
    };

    private static Obj Shape(string name, string mesh, (object, object, object) pos, (object, object, object) size, string color,
        object[]? rot = null, double smooth = 0.12, bool shadows = true)
    {
        var node = new Obj { ["name"] = name, ["position"] = Rounded(pos) };
        if (rot != null) node["rotation"] = rot;
        var comp = new Obj { ["type"] = "MeshRenderer", ["Mesh"] = mesh, ["Color"] = color, ["Size"] = Rounded(size), ["Smoothness"] = smooth };
        if (!shadows) comp["CastShadows"] = false;
        node["components"] = new List<Obj> { comp };
        return node;
    }

    private static Obj Bone(string name, (object, object, object) pos, params Obj[] children) =>
        new() { ["name"] = name, ["position"] = Rounded(pos), ["children"] = children };

    private static object[] Rounded((object, object, object) v) => [JsonText.Round(v.Item1, 4), JsonText.Round(v.Item2, 4), JsonText.Round(v.Item3, 4)];

    private static Obj Leg(char side)
    {
        double x = side == 'L' ? -0.08 : 0.08;
        const double foot = -HipY, top = 0.04, kneeHigh = foot + 0.19;
        return Bone("Leg" + side, (x, HipY, 0),
            Shape("Trouser", "Box", (0, (top + kneeHigh) / 2, 0), (0.145, top - kneeHigh, 0.15), Denim),
            Shape("Welly", "Box", (0, foot + 0.1, 0.005), (0.15, 0.2, 0.165), Boot, smooth: 0.45),
            Shape("WellyRim", "Box", (0, foot + 0.2, 0.005), (0.162, 0.03, 0.177), BootRim, smooth: 0.45),
            Shape("Toe", "Sphere", (0, foot + 0.045, 0.085), (0.15, 0.09, 0.13), Boot, smooth: 0.45),
            Shape("Sole", "Box", (0, foot + 0.008, 0.04), (0.16, 0.016, 0.25), Sole));
    }

    private static Obj Arm(char side)
    {
        int s = side == 'L' ? -1 : 1;
        var children = new List<Obj>
        {
            Shape("Sleeve", "Capsule", (0, -0.11, 0), (0.1, 0.125, 0.1), Shirt),
            Shape("Cuff", "Cylinder", (0, -0.225, 0), (0.108, 0.035, 0.108), ShirtLight),
            Shape("Forearm", "Capsule", (0, -0.32, 0), (0.078, 0.1, 0.078), Skin),
            Shape("Glove", "Sphere", (0, -0.44, 0.012), (0.1, 0.12, 0.1), Glove),
            Shape("GloveCuff", "Cylinder", (0, -0.39, 0.005), (0.095, 0.04, 0.095), Glove),
        };
        if (side == 'R')
            children.Add(new() { ["name"] = "HandPoint", ["position"] = new object[] { 0, -0.47, 0.06 }, ["components"] = new List<Obj> { new() { ["type"] = "HandPoint" } } });
        return Bone("Arm" + side, (s * 0.205, 0.47, 0), [.. children]);
    }

    private static Obj Head() => Bone("Head", (0, 0.075, 0),
        Shape("Skull", "Sphere", (0, 0.1, 0), (0.215, 0.235, 0.215), Skin),
        Shape("Hair", "Sphere", (0, 0.115, -0.028), (0.205, 0.17, 0.18), Hair),
        Shape("Nose", "Sphere", (0, 0.085, 0.1), (0.055, 0.06, 0.06), SkinDark),
        Shape("EarL", "Sphere", (-0.1, 0.1, 0), (0.03, 0.055, 0.045), SkinDark),
        Shape("EarR", "Sphere", (0.1, 0.1, 0), (0.03, 0.055, 0.045), SkinDark),
        Shape("EyeL", "Sphere", (-0.042, 0.128, 0.087), (0.024, 0.028, 0.02), Eye, smooth: 0.8, shadows: false),
        Shape("EyeR", "Sphere", (0.042, 0.128, 0.087), (0.024, 0.028, 0.02), Eye, smooth: 0.8, shadows: false),
        // Bushy brows knitted towards the nose: a cross old man at a glance.
        Shape("BrowL", "Box", (-0.043, 0.154, 0.091), (0.056, 0.016, 0.018), Hair, rot: [0, 0, -14], shadows: false),
        Shape("BrowR", "Box", (0.043, 0.154, 0.091), (0.056, 0.016, 0.018), Hair, rot: [0, 0, 14], shadows: false),
        Shape("Moustache", "Capsule", (0, 0.05, 0.102), (0.032, 0.056, 0.03), Hair, rot: [0, 0, 90], shadows: false),
        Shape("HatBrim", "Cylinder", (0, 0.188, 0), (0.44, 0.018, 0.44), Straw, smooth: 0.05),
        Shape("HatCrown", "Cylinder", (0, 0.25, 0), (0.215, 0.11, 0.215), StrawDark, smooth: 0.05),
        Shape("HatBand", "Cylinder", (0, 0.213, 0), (0.222, 0.032, 0.222), Band, smooth: 0.1),
        Shape("HatTop", "Cylinder", (0, 0.306, 0), (0.19, 0.01, 0.19), Straw, smooth: 0.05));

    private static Obj Body() => Bone("Body", (0, HipY, 0),
        Shape("Seat", "Box", (0, 0.03, 0), (0.3, 0.17, 0.2), Denim),
        Shape("Shirt", "Capsule", (0, 0.3, 0), (0.34, 0.225, 0.22), Shirt),
        Shape("Belly", "Sphere", (0, 0.15, 0.012), (0.31, 0.3, 0.215), Denim),
        Shape("Bib", "Box", (0, 0.28, 0.108), (0.22, 0.2, 0.022), Denim),
        Shape("BibPocket", "Box", (0, 0.3, 0.121), (0.1, 0.07, 0.008), DenimDark),
        Shape("StrapFrontL", "Box", (-0.085, 0.45, 0.1), (0.045, 0.16, 0.022), Denim),
        Shape("StrapFrontR", "Box", (0.085, 0.45, 0.1), (0.045, 0.16, 0.022), Denim),
        Shape("StrapTopL", "Box", (-0.085, 0.515, 0), (0.045, 0.02, 0.2), Denim),
        Shape("StrapTopR", "Box", (0.085, 0.515, 0), (0.045, 0.02, 0.2), Denim),
        Shape("StrapBackL", "Box", (-0.085, 0.36, -0.1), (0.045, 0.3, 0.022), Denim),
        Shape("StrapBackR", "Box", (0.085, 0.36, -0.1), (0.045, 0.3, 0.022), Denim),
        Shape("ButtonL", "Sphere", (-0.085, 0.378, 0.114), (0.032, 0.032, 0.016), Brass, smooth: 0.7),
        Shape("ButtonR", "Sphere", (0.085, 0.378, 0.114), (0.032, 0.032, 0.016), Brass, smooth: 0.7),
        Shape("Collar", "Cylinder", (0, 0.5, 0), (0.13, 0.04, 0.12), ShirtLight),
        Bone("Neck", (0, 0.52, 0), Shape("NeckSkin", "Cylinder", (0, 0.03, 0), (0.085, 0.08, 0.085), Skin), Head()),
        Arm('L'),
        Arm('R'));

    /// <summary>
    /// His colliders sit on a child of their own with nothing below it: a thing whose volume he
    /// stands in takes his collider for the last contact, and a collider with children would pass
    /// for a beak with a carry point. His body is solid against the goose; the project settings
    /// let it pass through loose things on the default layer, which he walks right onto to pick
    /// them up and puts down where he stands.
    /// </summary>
    private static Obj Hitbox() => new()
    {
        ["name"] = "Hitbox",
        ["layer"] = "Gardener",
        ["components"] = new List<Obj>
        {
            new() { ["type"] = "CapsuleCollider", ["Radius"] = 0.2, ["Height"] = 1.5, ["Center"] = new object[] { 0, 0.75, 0 } },
            // Where the tap's spray reaches him.
            new() { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Size"] = new object[] { 0.56, 1.5, 0.56 }, ["Center"] = new object[] { 0, 0.75, 0 } },
            new() { ["type"] = "GardenerHitbox" },
        },
    };
}
