/*
 * Draws a goose and a gardener, each in one of several poses, from ink-outlined shapes on a
 * Canvas. A Frame holds where a figure stands, how large it is, which way it faces and how far it
 * leans; its shape methods map local points through At and pass the result to Kit, so the poses
 * are written in upright, right-facing units. Goose and Gardener paint back to front, and the
 * order of their calls decides what covers what. Gardener leaves arms and head to Arm and Head.
 * Either figure can call back with the canvas position of its beak or hand, so that the caller
 * draws an object there.
 */
using Marshwick.HudArt;
using static Marshwick.ComicArt.Kit;
using P = Marshwick.ComicArt.Palette;

namespace Marshwick.ComicArt;

/// <summary>
/// Places a figure: local points (x forward, y down, the feet at the origin) to the canvas, at a
/// scale, facing right (+1) or left (-1), leaning forward by some degrees.
/// </summary>
public readonly struct Frame(float ox, float oy, float scale, int facing = 1, float lean = 0f)
{
    /// <summary>
    /// The lean becomes a cosine and a sine once here, since At needs both for each point it maps.
    /// </summary>
    private readonly float m_Cos = MathF.Cos(lean * MathF.PI / 180f), m_Sin = MathF.Sin(lean * MathF.PI / 180f);

    public float Scale => scale;
    public int Facing => facing;
    public float Lean => lean;

    /// <summary>
    /// Turns the point about the feet, then mirrors it by facing, then scales and shifts it, so a
    /// positive lean tips the figure the way it faces on either side. With ox 330, oy 655, scale
    /// 0.95, facing 1 and lean 14, the point (0, -432) turns to about (104.5, -419.2) and lands
    /// near (429.3, 256.8).
    /// </summary>
    public (float x, float y) At(float x, float y)
    {
        float rx = x * m_Cos - y * m_Sin, ry = x * m_Sin + y * m_Cos;
        return (ox + facing * rx * scale, oy + ry * scale);
    }

    public Shape Circle(float x, float y, float r) { var (px, py) = At(x, y); return Kit.Circle(px, py, r * scale); }

    /// <summary>
    /// The radii only scale; the lean goes into the angle. Mirroring reverses the sense of a turn,
    /// hence facing times the whole sum: on an upright figure, deg -18 stays -18 facing right and
    /// becomes 18 facing left.
    /// </summary>
    public Shape Ellipse(float x, float y, float rx, float ry, float deg = 0f)
    { var (px, py) = At(x, y); return Kit.Ellipse(px, py, rx * scale, ry * scale, facing * (deg + lean)); }

    public Shape Capsule(float ax, float ay, float bx, float by, float r)
    { var (pax, pay) = At(ax, ay); var (pbx, pby) = At(bx, by); return Kit.Capsule(pax, pay, pbx, pby, r * scale); }

    public Shape Poly(params (float x, float y)[] p)
    {
        var mapped = new (float x, float y)[p.Length];
        for (int i = 0; i < p.Length; i++) mapped[i] = At(p[i].x, p[i].y);
        return Kit.Poly(mapped);
    }

    /// <summary>A rounded box that leans with the figure.</summary>
    public Shape Box(float x, float y, float hw, float hh, float r)
        => Poly((x - hw + r, y - hh + r), (x + hw - r, y - hh + r), (x + hw - r, y + hh - r), (x - hw + r, y + hh - r)).Grow(r * scale);
}

public enum GoosePose { Stand, Honk, Run, Peek, Proud }

public enum GardenerPose { Stand, Carry, Startled, Chase, Soaked, Offer }

/// <summary>The two heroes, drawn the way the HUD and the loading screen draw the goose.</summary>
public static class Figures
{
    public static void Goose(Canvas c, Frame f, GoosePose pose, Action<Canvas, float, float>? inBeak = null)
    {
        float line = 5f * f.Scale;
        // The end of the neck in local units. Head, beak, face and the callback's point are all
        // offsets from it, so a pose moves them together by this one pair.
        var (nx, ny) = pose switch
        {
            GoosePose.Honk => (118f, -190f),
            GoosePose.Run => (112f, -178f),
            GoosePose.Peek => (70f, -232f),
            _ => (64f, -220f),
        };
        // Legs behind the body.
        if (pose == GoosePose.Run)
        {
            c.Inked(f.Capsule(10, -40, 48, -4, 6) | f.Poly((44, -10), (82, 0), (44, 4)), P.Beak, line * 0.7f);
            c.Inked(f.Capsule(-18, -40, -52, -10, 6) | f.Poly((-58, -16), (-28, 2), (-58, 2)), P.Beak, line * 0.7f);
        }
        else if (pose != GoosePose.Peek)
        {
            // Peek gets no legs, because its panel paints a hedge over the lower body.
            c.Inked(f.Capsule(14, -45, 14, -2, 6) | f.Poly((8, -6), (48, 0), (8, 4)), P.Beak, line * 0.7f);
            c.Inked(f.Capsule(-16, -45, -16, -2, 6) | f.Poly((-22, -6), (18, 0), (-22, 4)), P.Beak, line * 0.7f);
        }

        var body = f.Ellipse(0, -100, 98, 64, 9);
        var tail = f.Poly((-84, -128), (-132, -150), (-96, -98));
        var neck = f.Capsule(48, -118, nx, ny, 24);
        var head = f.Circle(nx + 4, ny - 6, 36);
        // A single ink fill under the union of the four parts outlines the whole silhouette.
        // Inking the parts one by one would draw a line where the neck meets the body.
        c.Fill((body | tail | neck | head).Grow(line), P.Ink);
        // Vertical works in canvas y, so the ends of the gradient have to go through At as well.
        c.Fill(body | tail, Vertical(P.Feather, P.FeatherShade, f.At(0, -160).y, f.At(0, -36).y));
        c.Fill(neck | head, P.Feather);
        // Wing, folded or flapping.
        var wing = pose == GoosePose.Proud ? f.Ellipse(-30, -150, 62, 24, -38) : f.Ellipse(-14, -104, 60, 32, 8);
        c.Inked(wing, P.FeatherShade, line * 0.6f);
        c.Fill(f.Capsule(-50, -100, 10, -112, 3), P.Ink.WithAlpha(0.35f));

        // The same centre as the head circle above; change the two together, or the face leaves
        // the head.
        var (hx, hy) = (nx + 4, ny - 6);
        if (pose == GoosePose.Honk)
        {
            c.Inked(f.Poly((hx + 22, hy - 14), (hx + 86, hy - 30), (hx + 30, hy + 2)), P.Beak, line * 0.7f);
            c.Inked(f.Poly((hx + 24, hy + 8), (hx + 78, hy + 28), (hx + 22, hy + 20)), P.BeakDark, line * 0.7f);
            for (int k = 0; k < 3; k++)
            {
                var (sx, sy) = f.At(hx + 96, hy - 4);
                // Arc takes canvas angles and knows nothing of facing, so the fan is turned by
                // hand: -35 to 35 degrees opens to the right, 145 to 215 to the left. The radii
                // step 34, 60, 86 before scaling.
                c.Fill(Arc(sx, sy, (34 + k * 26) * f.Scale, 7 * f.Scale, f.Facing > 0 ? -35 : 145, f.Facing > 0 ? 35 : 215), P.Ink);
            }
        }
        else
        {
            c.Inked(f.Poly((hx + 24, hy - 10), (hx + 78, hy + 4), (hx + 26, hy + 14)), P.Beak, line * 0.7f);
            c.Fill(f.Capsule(hx + 30, hy + 4, hx + 64, hy + 5, 1.5f), P.BeakDark);
        }
        // The callback gets canvas coordinates but neither scale nor facing, so the caller chooses
        // those for its object. It runs after the beak and therefore paints over it.
        inBeak?.Invoke(c, f.At(hx + 66, hy + 8).x, f.At(hx + 66, hy + 8).y);

        // The face: a round eye with a glint, a narrowed one when up to something, a blush.
        if (pose == GoosePose.Peek)
        {
            c.Fill(f.Capsule(hx + 2, hy - 12, hx + 22, hy - 8, 4.5f), P.Ink);
            c.Fill(f.Capsule(hx - 2, hy - 24, hx + 24, hy - 16, 3), P.Ink);
        }
        else
        {
            c.Fill(f.Circle(hx + 12, hy - 10, 7), P.Ink);
            c.Fill(f.Circle(hx + 14, hy - 13, 2.4f), P.White);
        }
        c.Fill(f.Ellipse(hx + 6, hy + 12, 10, 6), P.Blush);
    }

    /// <summary>
    /// After the legs come the back arm, body, head, front arm and held object, so the body hides
    /// the back shoulder and the front arm passes over the chest.
    /// </summary>
    public static void Gardener(Canvas c, Frame f, GardenerPose pose, Action<Canvas, float, float>? inHand = null)
    {
        float line = 4.5f * f.Scale;
        bool run = pose == GardenerPose.Chase;
        // Legs and boots.
        float stride = run ? 46 : 0;
        // The rear leg comes first so that the front one overlaps it. Chase moves the feet from
        // -20 and 20 out to -66 and 66, and the knees from -18 and 18 to -31.8 and 45.6.
        foreach (var (leg, behind) in new[] { (-1, true), (1, false) })
        {
            float fx = leg * 20 + (behind ? -stride : stride);
            float kneeX = leg * 18 + (behind ? -stride * 0.3f : stride * 0.6f);
            // Thigh and shin are joined before inking, which keeps the outline from crossing the
            // knee.
            c.Inked(f.Capsule(leg * 18, -205, kneeX, -120, 24) | f.Capsule(kneeX, -120, fx, -52, 22), behind ? P.DenimDark : P.Denim, line);
            c.Inked(f.Box(fx + 6, -28, 26, 28, 9), P.Boot, line);
            c.Fill(f.Box(fx + 8, -4, 30, 5, 4), P.Ink);
        }

        // Arms: (shoulder, elbow, hand) for the back arm and the front one.
        (float x, float y)[] back, front;
        // The joints are local points, so facing and lean apply to them too. Arm reads indexes 0
        // to 2, and the front arm's index 2 places the held object, so each list needs all three.
        switch (pose)
        {
            case GardenerPose.Carry: back = [(-40, -350), (-10, -290), (40, -300)]; front = [(45, -350), (70, -290), (110, -300)]; break;
            case GardenerPose.Startled: back = [(-48, -355), (-95, -420), (-80, -500)]; front = [(48, -355), (100, -420), (90, -505)]; break;
            case GardenerPose.Chase: back = [(-40, -350), (-10, -300), (60, -330)]; front = [(45, -350), (110, -350), (170, -360)]; break;
            case GardenerPose.Soaked: back = [(-48, -350), (-62, -280), (-60, -215)]; front = [(48, -350), (62, -280), (58, -215)]; break;
            case GardenerPose.Offer: back = [(-48, -350), (-70, -290), (-40, -240)]; front = [(45, -350), (95, -300), (150, -290)]; break;
            default: back = [(-48, -350), (-66, -280), (-58, -215)]; front = [(48, -350), (66, -280), (58, -215)]; break;
        }
        Arm(c, f, back, line, P.Shirt);

        // Body: shirt, then the overalls' bib, straps and brass buttons.
        c.Inked(f.Box(0, -292, 64, 96, 34), P.Shirt, line);
        c.Fill(f.Capsule(-30, -370, 30, -370, 10), P.ShirtLight);
        c.Inked(f.Box(0, -222, 62, 40, 18) | f.Box(0, -262, 46, 50, 10), P.Denim, line);
        c.Fill(f.Capsule(-38, -306, -44, -368, 8) | f.Capsule(38, -306, 44, -368, 8), P.DenimDark);
        c.Inked(f.Circle(-36, -300, 8), P.Brass, line * 0.6f);
        c.Inked(f.Circle(36, -300, 8), P.Brass, line * 0.6f);
        c.Fill(f.Box(0, -250, 20, 14, 5), P.DenimDark);

        Head(c, f, pose, line);
        Arm(c, f, front, line, P.ShirtLight);
        var hand = front[2];
        inHand?.Invoke(c, f.At(hand.x, hand.y).x, f.At(hand.x, hand.y).y);
    }

    /// <summary>
    /// Each piece covers the end of the one before it: the forearm lies over the sleeve at the
    /// elbow, the glove over the wrist.
    /// </summary>
    private static void Arm(Canvas c, Frame f, (float x, float y)[] a, float line, Rgba sleeve)
    {
        c.Inked(f.Capsule(a[0].x, a[0].y, a[1].x, a[1].y, 22), sleeve, line);
        c.Inked(f.Capsule(a[1].x, a[1].y, a[2].x, a[2].y, 16), P.Skin, line);
        c.Inked(f.Circle(a[2].x, a[2].y, 20), P.Glove, line);
    }

    private static void Head(Canvas c, Frame f, GardenerPose pose, float line)
    {
        // The centre of the head; face, hair and hat are offsets from it.
        float hy = -432;
        bool startled = pose == GardenerPose.Startled, soaked = pose == GardenerPose.Soaked;
        c.Inked(f.Circle(0, hy, 50), P.Skin, line);
        c.Inked(f.Ellipse(-34, hy + 4, 11, 15), P.SkinDark, line * 0.6f);
        // Grey hair round the back of the head.
        c.Fill(f.Ellipse(-40, hy - 10, 16, 26, -15) | f.Ellipse(-24, hy - 30, 22, 12, -20), P.Hair);
        c.Inked(f.Circle(44, hy + 4, 13), P.SkinDark, line * 0.6f);
        // Eyes: wide when startled, screwed shut when soaked, else calm dots.
        if (startled)
        {
            c.Inked(f.Circle(20, hy - 10, 11), P.White, line * 0.6f);
            c.Fill(f.Circle(23, hy - 10, 5), P.Ink);
            c.Fill(f.Capsule(8, hy - 34, 30, hy - 38, 3.5f), P.Hair);
        }
        else if (soaked)
        {
            c.Fill(f.Capsule(12, hy - 10, 30, hy - 6, 3.5f), P.Ink);
            c.Fill(f.Capsule(8, hy - 24, 30, hy - 18, 3.5f), P.Hair);
        }
        else
        {
            c.Fill(f.Ellipse(22, hy - 10, 5, 7), P.Ink);
            c.Fill(f.Capsule(10, hy - 26, 32, hy - 28, 3.5f), P.Hair);
        }
        // Moustache, and a mouth under it: an O when startled, a smile when offering.
        if (startled) c.Inked(f.Ellipse(30, hy + 30, 7, 10), P.Ink, 0);
        else if (pose == GardenerPose.Offer || pose == GardenerPose.Stand || pose == GardenerPose.Carry)
        {
            // Stand and Carry smile too, while Chase and Soaked get no mouth. The angles 20 to 160
            // are symmetric about 90, straight down, so they need no change when the figure faces
            // left.
            var (mx, my) = f.At(26, hy + 22);
            c.Fill(Arc(mx, my, 10 * f.Scale, 3.5f * f.Scale, 20, 160), P.Ink);
        }
        c.Fill(f.Ellipse(30, hy + 16, 22, 9, -8), P.Hair);

        // The straw hat; startled, it has jumped off his head.
        float lift = startled ? -70 : 0, tilt = startled ? -18 : soaked ? 10 : -6;
        // A negative tilt lifts the front of the hat and a positive one lowers it. Startled takes
        // the brim's centre from -472 to -542; band and highlight share the same lift and tilt to
        // stay on the hat.
        var brim = f.Ellipse(0, hy - 40 + lift, 88, 15, tilt);
        var crown = f.Ellipse(-4, hy - 66 + lift, 48, 32, tilt);
        c.Inked(brim | crown, P.Straw, line);
        c.Fill(f.Ellipse(-4, hy - 50 + lift, 49, 10, tilt), P.Band);
        c.Fill(f.Ellipse(-10, hy - 78 + lift, 22, 8, tilt), P.StrawDark);
    }
}
