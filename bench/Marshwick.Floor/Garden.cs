using System.Numerics;
using Raylib_cs;

namespace Marshwick.Floor;

/// <summary>One thing of the garden: a box (its body) and a ball (its round part: a crown, a head, a bush), in one colour.</summary>
internal readonly record struct Thing(Vector3 Centre, Vector3 Size, Vector3 BallCentre, float BallRadius, Color Colour);

/// <summary>
/// A garden seen from a third-person camera a couple of metres up: a ground, and things of garden
/// sizes (potted plants, crates, fence panels with a bush, beds, hedges, trees) scattered over what
/// the camera sees, near to far, the same every run. Flat things are few triangles and round ones
/// many, as in a low-poly garden, so a draw's triangles go to its ball. Casters beyond the visible things stand around the view, inside the
/// sun's map, where only their shadows can reach the picture.
/// </summary>
internal static class Garden
{
    public const float GroundHalf = 40f;
    public static readonly Vector3 Eye = new(0f, 2.1f, 3.4f);
    // Pitched down as the game's camera is behind the goose (29 degrees), 45 degrees of view.
    public static readonly Vector3 Target = new(0f, 0.2f, 0f);
    public const float FovY = 45f;
    public static readonly Vector3 TowardsSun = Vector3.Normalize(new Vector3(-0.42f, 0.64f, -0.55f));

    public static Camera3D Camera => new(Eye, Target, Vector3.UnitY, FovY, CameraProjection.Perspective);

    /// <summary>The visible things (the draws besides the ground), then the casters out of view.</summary>
    public static (List<Thing> InView, List<Thing> OutOfView) Place(int inView, int outOfView, int width, int height)
    {
        var rng = new Random(7);
        var cam = Camera;
        var seen = new List<Thing>(inView);
        while (seen.Count < inView)
        {
            var t = Pick(rng, new Vector2(-14f, 14f), new Vector2(Eye.Z - 24f, Eye.Z - 1.2f));
            // The metres in front of the camera stay clear, where the goose would stand.
            if (InPicture(t, cam, width, height) && Vector3.Dot(t.Centre - Eye, Vector3.Normalize(Target - Eye)) > 4f) seen.Add(t);
        }
        var around = new List<Thing>(outOfView);
        var focus = ShadowFocus();
        while (around.Count < outOfView)
        {
            var t = Pick(rng, new Vector2(focus.X - 14f, focus.X + 14f), new Vector2(focus.Z - 14f, focus.Z + 14f));
            if (!InPicture(t, cam, width, height)) around.Add(t);
        }
        return (seen, around);
    }

    // Garden things by share: potted plants, crates, fence panels, beds, hedges, trees.
    private static Thing Pick(Random rng, Vector2 xRange, Vector2 zRange)
    {
        float x = Lerp(xRange.X, xRange.Y, rng.NextSingle());
        float z = Lerp(zRange.X, zRange.Y, rng.NextSingle());
        float kind = rng.NextSingle();
        Vector3 size;
        float ball;
        Color colour;
        if (kind < 0.35f) { float w = R(rng, 0.12f, 0.25f); size = new(w, R(rng, 0.1f, 0.25f), w); ball = R(rng, 0.1f, 0.22f); colour = new Color(70, 132, 52, 255); }
        else if (kind < 0.50f) { size = new(R(rng, 0.3f, 0.6f), R(rng, 0.25f, 0.5f), R(rng, 0.3f, 0.6f)); ball = R(rng, 0.1f, 0.2f); colour = new Color(168, 122, 78, 255); }
        else if (kind < 0.75f)
        {
            // Fence panels run either way.
            float len = R(rng, 1.2f, 2.4f), tall = R(rng, 0.5f, 0.9f);
            size = rng.NextSingle() < 0.5f ? new(len, tall, 0.06f) : new(0.06f, tall, len);
            ball = R(rng, 0.15f, 0.35f);
            colour = new Color(214, 208, 196, 255);
        }
        else if (kind < 0.88f) { size = new(R(rng, 1.2f, 2.5f), R(rng, 0.15f, 0.25f), R(rng, 0.6f, 1f)); ball = R(rng, 0.15f, 0.3f); colour = new Color(112, 84, 60, 255); }
        else if (kind < 0.94f) { size = new(R(rng, 1.2f, 2.5f), R(rng, 0.6f, 1.1f), R(rng, 0.5f, 0.8f)); ball = R(rng, 0.3f, 0.5f); colour = new Color(58, 110, 48, 255); }
        else { float w = R(rng, 0.15f, 0.35f); size = new(w, R(rng, 1.2f, 2.5f), w); ball = R(rng, 0.6f, 1.1f); colour = new Color(74, 128, 56, 255); }
        var centre = new Vector3(x, size.Y * 0.5f, z);
        // The ball sits on top of the body, or on the ground at one end of a fence panel.
        var ballAt = kind is >= 0.50f and < 0.75f
            ? new Vector3(x + size.X * 0.5f, ball, z + size.Z * 0.5f)
            : new Vector3(x, size.Y + ball * 0.8f, z);
        return new Thing(centre, size, ballAt, ball, colour);
    }

    private static bool InPicture(Thing t, Camera3D cam, int width, int height)
    {
        // In front of the camera and its middle inside the frame.
        if (Vector3.Dot(t.Centre - Eye, Vector3.Normalize(Target - Eye)) < 0.1f) return false;
        var s = Raylib.GetWorldToScreenEx(t.Centre, cam, width, height);
        return s.X > 0.02f * width && s.X < 0.98f * width && s.Y > 0.02f * height && s.Y < 0.98f * height;
    }

    /// <summary>Where the view meets the ground: the middle of the sun's map.</summary>
    public static Vector3 ShadowFocus()
    {
        var forward = Vector3.Normalize(Target - Eye);
        return Eye + forward * (-Eye.Y / forward.Y);
    }

    private static float R(Random rng, float a, float b) => Lerp(a, b, rng.NextSingle());

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>How a pass's triangles are shared among its draws: evenly, the first ones taking one more until none is left.</summary>
internal static class Budget
{
    public static int[] Share(int total, int draws)
    {
        var shares = new int[draws];
        for (int i = 0; i < draws; i++) shares[i] = total / draws + (i < total % draws ? 1 : 0);
        return shares;
    }
}
