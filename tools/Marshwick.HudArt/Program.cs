// Draws the HUD's sprites (Assets/GameMain/UI/UISprites/Game): the action buttons, the joystick,
// key caps, the task button in Chinese and English ("_en"), the tutorial's guide cards, and the
// chapter-complete card and finale pictures (ChapterArt). The
// cards carry no words: the game writes their title and line over them in the player's language,
// with the keys the player has bound; both language names get the same card.
// Shapes are antialiased distance fields; words use the game's own font. Same run, same bytes.
// It also draws the game's icon (src/Marshwick.Desktop/Icons: the window's, the launcher's and
// the Windows executable's); "icon" draws only that.
//
//     dotnet run --project tools/Marshwick.HudArt [-- icon]
using Marshwick.HudArt;
using static Marshwick.HudArt.Shapes;

// The root is searched for from the program's own folder, so every path below holds whatever the
// working directory is.
string root = FindRoot();
string iconDir = Path.Combine(root, "src/Marshwick.Desktop/Icons");
AppIcon.WriteAll(iconDir);
Console.WriteLine($"Wrote the icon to {iconDir}");
// Matches exactly one argument equal to "icon"; with anything else the run goes on and redraws the
// sprites too. Leaving here means the font is never opened for an icon-only run.
if (args is ["icon"]) return;
string outDir = Path.Combine(root, "Assets/GameMain/UI/UISprites/Game");
string fontPath = Path.Combine(root, "Assets/GameMain/Fonts/MainFont.OTF");

// Declared early because TaskButton captures it. It is read when TaskButton runs, not when it is
// declared, so the assignment below must come before the first TaskButton call.
TextRaster raster = null!;
var ink = Rgba.Hex("4A2C18");
var cream = Rgba.Hex("FFF6E0");
var brown = Rgba.Hex("6B4426");
var white = Rgba.Hex("FFFFFF");
var shadow = new Rgba(0.16f, 0.09f, 0.04f, 0.35f);

var honkCol = Rgba.Hex("F29A2E");
var wingCol = Rgba.Hex("4FA3E0");
var pickCol = Rgba.Hex("5DB548");
var runCol = Rgba.Hex("E35D4A");
var pauseCol = Rgba.Hex("8A5A35");
var taskCol = Rgba.Hex("F6C343");
var waterCol = Rgba.Hex("3E9BD6");

// Each guide card's illustration; its words are the dictionaries' "Guide.Title{n}" and "Guide.Line{n}".
var guides = new Action<Canvas, float, float, float>[]
{
    (c, x, y, s) => RoundIcon(c, x, y, s, honkCol, Honk),
    // Four ways to go, whatever keys walk the goose.
    (c, x, y, s) => RoundIcon(c, x, y, s, wingCol, Arrows),
    (c, x, y, s) => RoundIcon(c, x, y, s, runCol, Run),
    (c, x, y, s) => RoundIcon(c, x, y, s, pickCol, Pick),
    (c, x, y, s) => RoundIcon(c, x, y, s, pickCol, Padlock),
    (c, x, y, s) => RoundIcon(c, x, y, s, waterCol, Splash),
    (c, x, y, s) => RoundIcon(c, x, y, s, taskCol, Clipboard),
};

// These are the two labels TaskButton renders; keep the list in step with those calls.
raster = new TextRaster(fontPath, new List<string> { "任务", "Tasks" });

Button("btn_honk", 200, honkCol, Honk);
Button("btn_wing", 200, wingCol, Wing);
Button("btn_pick", 240, pickCol, Pick);
Button("btn_run", 200, runCol, Run);
Button("btn_pause", 120, pauseCol, Pause);
TaskButton("btn_task", "任务");
TaskButton("btn_task_en", "Tasks");
KeyCap();
JoystickBg();
JoystickKnob();
// A card's place in the array is its number: index 0 gives img_guide01 and index 6 gives
// img_guide07, so reordering entries changes which picture goes with which words. The 0 in the
// name is literal, which keeps two digits only up to nine cards.
for (int i = 0; i < guides.Length; i++)
{
    GuideCard($"img_guide0{i + 1}", guides[i]);
    GuideCard($"img_guide0{i + 1}_en", guides[i]);
}
ChapterArt.DrawAll(Save);
raster.Dispose();
Console.WriteLine($"Wrote the HUD sprites to {outDir}");

// ---- pieces ----

void Save(Canvas c, string name) => c.Save(Path.Combine(outDir, name + ".png"));

// For size 200 the disc has radius 92 and centre (100, 98). It sits 2 px above the middle, leaving
// 10 px below it against 6 above, because the shadow falls 5 px downwards.
void Button(string name, int size, Rgba col, Action<Canvas, float, float, float> icon)
{
    var c = new Canvas(size, size);
    float r = size * 0.5f - 8;
    float cx = size * 0.5f, cy = size * 0.5f - 2;
    c.Shadow(Circle(cx, cy, r), 0, 5, 10, shadow);
    c.Fill(Circle(cx, cy, r), white);
    // The inset leaves a white ring that scales with the button: 7 px at size 200. The gradient
    // fraction is 0 at the outer disc's top and 1 at its bottom, so the lighter shade is at the
    // top.
    c.Fill(Circle(cx, cy, r - size * 0.035f), (x, y) => Rgba.Mix(Lighter(col, 0.18f), Darker(col, 0.12f), (y - (cy - r)) / (2 * r)));
    // A soft highlight across the top.
    c.Fill(Ellipse(cx, cy - r * 0.45f, r * 0.62f, r * 0.3f), white.WithAlpha(0.18f));
    // Drawn after the highlight so the symbol is not veiled by it. At size 200 its half size is
    // about 57.
    icon(c, cx, cy, r * 0.62f);
    Save(c, name);
}

void TaskButton(string name, string label)
{
    var c = new Canvas(240, 110);
    // Centre, half sizes and corner radius: it covers x 8 to 232 and y 8 to 98, and a radius equal
    // to the half height makes the ends fully round.
    var body = RoundRect(120, 53, 112, 45, 45);
    c.Shadow(body, 0, 5, 10, shadow);
    c.Fill(body, white);
    c.Fill(Inset(body, 6), (x, y) => Rgba.Mix(Lighter(taskCol, 0.15f), Darker(taskCol, 0.1f), (y - 10) / 90f));
    Clipboard(c, 62, 53, 30);
    var (a, w, h) = raster.Render(label, 40);
    // Centres the label in the 120 px that start at x 100: a width of 80 starts at x 120. A label
    // wider than 120 starts left of 100, towards the clipboard, whose board ends at x 84.5.
    c.Stamp(a, w, h, 100 + (120 - w) / 2, 53 - h / 2, ink);
    Save(c, name);
}

void KeyCap()
{
    var c = new Canvas(120, 56);
    var cap = RoundRect(60, 27, 56, 24, 12);
    // The cap's own outline moved 3 px down gives a hard lower edge rather than a blur. It ends at
    // y 54, inside the 56 px canvas.
    c.Fill(Offset(cap, 0, 3), new Rgba(0.1f, 0.06f, 0.03f, 0.55f));
    c.Fill(cap, Rgba.Hex("FFF6E0", 0.95f));
    c.Fill(Inset(cap, 3), Rgba.Hex("FFFFFF", 0.95f));
    Save(c, "key_cap");
}

void JoystickBg()
{
    var c = new Canvas(340, 340);
    c.Fill(Circle(170, 170, 162), new Rgba(1, 1, 1, 0.22f));
    // Cutting the smaller circle out leaves a 12 px rim, which lies over the faint disc already
    // filled.
    c.Fill(Subtract(Circle(170, 170, 162), Circle(170, 170, 150)), new Rgba(1, 1, 1, 0.75f));
    // Steps of a quarter turn point right, down, left and up, as y grows downwards.
    for (int k = 0; k < 4; k++)
    {
        float ang = k * MathF.PI / 2;
        float dx = MathF.Cos(ang), dy = MathF.Sin(ang);
        float tx = 170 + dx * 128, ty = 170 + dy * 128;
        // The direction turned by 90 degrees, used to spread the triangle's base. For k = 0 the
        // tip is (312, 170) and the base runs from (298, 184) to (298, 156), so the tip stops 8 px
        // short of the rim.
        float px = -dy, py = dx;
        c.Fill(Polygon((tx + dx * 14, ty + dy * 14), (tx + px * 14, ty + py * 14), (tx - px * 14, ty - py * 14)), new Rgba(1, 1, 1, 0.85f));
    }
    Save(c, "joystick_bg");
}

void JoystickKnob()
{
    var c = new Canvas(150, 150);
    c.Shadow(Circle(75, 72, 62), 0, 5, 10, shadow);
    c.Fill(Circle(75, 72, 62), white);
    // The inner disc spans y 22 to 122, hence the 22 and the 100; change them together with the
    // circle.
    c.Fill(Circle(75, 72, 50), (x, y) => Rgba.Mix(Lighter(honkCol, 0.2f), honkCol, (y - 22) / 100f));
    c.Fill(Ellipse(75, 55, 30, 14), white.WithAlpha(0.25f));
    Save(c, "joystick_knob");
}

void GuideCard(string name, Action<Canvas, float, float, float> art)
{
    const int W = 860, H = 230;
    var c = new Canvas(W, H);
    // Covers x 14 to 846 and y 14 to 208. The bottom margin is 22 px, not 14, to give the shadow
    // room to fall.
    var card = RoundRect(W / 2f, H / 2f - 4, W / 2f - 14, H / 2f - 18, 34);
    c.Shadow(card, 0, 7, 14, shadow);
    c.Fill(card, brown);
    c.Fill(Inset(card, 6), cream);
    // Little stitched trim inside the border.
    c.Fill(Subtract(Inset(card, 14), Inset(card, 17)), Rgba.Hex("E8D2A6"));
    // With RoundIcon's 6 px rim the picture ends at x 128 + 72 + 6 = 206, which keeps it 26 px
    // clear of the words.
    art(c, 128, H / 2f - 4, 72);
    // The words go right of the picture, from x 232 (GameForm's Guide/Title and Guide/Line).
    Save(c, name);
}

// ---- icons: centred at (x, y), s = half size ----

void RoundIcon(Canvas c, float x, float y, float s, Rgba col, Action<Canvas, float, float, float> icon)
{
    // The rim lies outside s, so callers must allow for a radius of s + 6.
    c.Fill(Circle(x, y, s + 6), white);
    c.Fill(Circle(x, y, s), col);
    icon(c, x, y, s * 0.66f);
}

void Honk(Canvas c, float x, float y, float s)
{
    // A goose head in profile with an open beak and sound waves.
    float hx = x - s * 0.35f, hy = y;
    c.Fill(Capsule(hx - s * 0.25f, hy + s * 0.9f, hx - s * 0.1f, hy + s * 0.1f, s * 0.2f), white);
    c.Fill(Circle(hx, hy - s * 0.1f, s * 0.38f), white);
    c.Fill(Polygon((hx + s * 0.25f, hy - s * 0.3f), (hx + s * 0.85f, hy - s * 0.28f), (hx + s * 0.3f, hy - s * 0.05f)), Rgba.Hex("FFB347"));
    c.Fill(Polygon((hx + s * 0.28f, hy + s * 0.02f), (hx + s * 0.78f, hy + s * 0.18f), (hx + s * 0.25f, hy + s * 0.14f)), Rgba.Hex("FFB347"));
    c.Fill(Circle(hx + s * 0.02f, hy - s * 0.22f, s * 0.07f), ink);
    // Two arcs opening to the right, 40 degrees either side of level, at radii 0.45s and 0.75s.
    // The outer one passes x + s, which still fits because callers draw icons at about two thirds
    // of their disc's radius or less.
    for (int k = 0; k < 2; k++)
        c.Fill(Arc(hx + s * 0.7f, hy - s * 0.08f, s * (0.45f + k * 0.3f), s * 0.12f, -40, 40), white);
}

void Wing(Canvas c, float x, float y, float s)
{
    for (int k = 0; k < 4; k++)
    {
        // Negative angles point up. The feathers fan out at -150, -128, -106 and -84 degrees while
        // shrinking from 1.15s to 0.79s, all from one root at the lower right.
        float ang = (-150 + k * 22) * MathF.PI / 180f;
        float len = s * (1.15f - k * 0.12f);
        float bx = x + s * 0.45f, by = y + s * 0.45f;
        c.Fill(Capsule(bx, by, bx + MathF.Cos(ang) * len, by + MathF.Sin(ang) * len, s * 0.17f), white);
    }
    // Covers the joint where the four feathers overlap.
    c.Fill(Circle(x + s * 0.45f, y + s * 0.45f, s * 0.28f), white);
}

void Pick(Canvas c, float x, float y, float s)
{
    // An open beak about to close on a crumb.
    c.Fill(Polygon((x - s * 0.9f, y - s * 0.55f), (x + s * 0.55f, y - s * 0.2f), (x - s * 0.9f, y - s * 0.05f)), white);
    c.Fill(Polygon((x - s * 0.9f, y + s * 0.12f), (x + s * 0.45f, y + s * 0.3f), (x - s * 0.9f, y + s * 0.55f)), white);
    c.Fill(Circle(x + s * 0.75f, y + s * 0.05f, s * 0.22f), white);
    c.Fill(Circle(x + s * 0.75f, y + s * 0.05f, s * 0.11f), Rgba.Hex("F29A2E"));
}

void Run(Canvas c, float x, float y, float s)
{
    for (int k = 0; k < 2; k++)
    {
        // The chevrons are centred at x - 0.45s and x + 0.15s. Each joins its two strokes into one
        // shape, so the elbow is painted once.
        float ox = x - s * 0.45f + k * s * 0.6f;
        c.Fill(Union(Capsule(ox - s * 0.3f, y - s * 0.6f, ox + s * 0.25f, y, s * 0.14f), Capsule(ox + s * 0.25f, y, ox - s * 0.3f, y + s * 0.6f, s * 0.14f)), white);
    }
    c.Fill(Capsule(x - s * 1.05f, y - s * 0.2f, x - s * 0.85f, y - s * 0.2f, s * 0.08f), white.WithAlpha(0.8f));
    c.Fill(Capsule(x - s * 1.05f, y + s * 0.2f, x - s * 0.85f, y + s * 0.2f, s * 0.08f), white.WithAlpha(0.8f));
}

void Pause(Canvas c, float x, float y, float s)
{
    // The bars' inner edges lie 0.19s either side of the centre, a gap of 0.38s.
    c.Fill(RoundRect(x - s * 0.35f, y, s * 0.16f, s * 0.6f, s * 0.08f), white);
    c.Fill(RoundRect(x + s * 0.35f, y, s * 0.16f, s * 0.6f, s * 0.08f), white);
}

void Padlock(Canvas c, float x, float y, float s)
{
    // From 180 to 360 degrees is the upper half of the ring. Its ends sit at y - 0.2s, exactly the
    // top edge of the body below, so the two meet without a gap.
    c.Fill(Arc(x, y - s * 0.2f, s * 0.42f, s * 0.18f, 180, 360), white);
    c.Fill(RoundRect(x, y + s * 0.3f, s * 0.7f, s * 0.5f, s * 0.12f), white);
    // The keyhole uses the colour of the disc this icon is drawn on, which makes it look cut
    // through. On a disc of another colour it would show as a green mark.
    c.Fill(Capsule(x, y + s * 0.2f, x, y + s * 0.45f, s * 0.1f), pickCol);
}

void Splash(Canvas c, float x, float y, float s)
{
    // The triangle's base corners, 0.33s out, fall just inside the circle, which is about 0.34s
    // wide at that height, so the drop has no visible step.
    c.Fill(Union(Circle(x, y + s * 0.05f, s * 0.38f), Polygon((x - s * 0.33f, y - s * 0.12f), (x, y - s * 0.85f), (x + s * 0.33f, y - s * 0.12f))), white);
    for (int k = 0; k < 2; k++)
        c.Fill(Arc(x, y + s * 0.6f + k * s * 0.25f, s * (0.8f + k * 0.15f), s * 0.1f, 30, 150), white.WithAlpha(0.9f - k * 0.3f));
}

void Clipboard(Canvas c, float x, float y, float s)
{
    // Corner radii and the 2 and 4 px offsets are fixed, while everything else scales with s.
    c.Fill(RoundRect(x, y + 2, s * 0.75f, s * 0.95f, 6), brown);
    c.Fill(RoundRect(x, y + 4, s * 0.6f, s * 0.78f, 4), white);
    c.Fill(RoundRect(x, y - s * 0.9f, s * 0.35f, s * 0.16f, 4), brown);
    for (int k = 0; k < 3; k++)
    {
        float ly = y - s * 0.3f + k * s * 0.4f;
        c.Fill(Circle(x - s * 0.35f, ly, s * 0.08f), pickCol);
        c.Fill(Capsule(x - s * 0.15f, ly, x + s * 0.4f, ly, s * 0.05f), ink);
    }
}

void Arrows(Canvas c, float x, float y, float s)
{
    c.Fill(Circle(x, y, s * 0.2f), white);
    // Distances from the centre to each arrow's base and tip, then half the base's width. The
    // dot's radius of 0.2s leaves a gap of 0.3s before the bases.
    float n = s * 0.5f, f = s * 0.95f, w = s * 0.32f;
    c.Fill(Polygon((x, y - f), (x + w, y - n), (x - w, y - n)), white);
    c.Fill(Polygon((x, y + f), (x - w, y + n), (x + w, y + n)), white);
    c.Fill(Polygon((x - f, y), (x - n, y - w), (x - n, y + w)), white);
    c.Fill(Polygon((x + f, y), (x + n, y + w), (x + n, y - w)), white);
}

// The white takes the colour's own alpha, so mixing changes only the shade; Darker does the same
// with black.
static Rgba Lighter(Rgba c, float t) => Rgba.Mix(c, new Rgba(1, 1, 1, c.A), t);
static Rgba Darker(Rgba c, float t) => Rgba.Mix(c, new Rgba(0, 0, 0, c.A), t);

// Climbs from the build output folder until a folder holds the solution file. Passing the top of
// the drive leaves null, which becomes the exception.
static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Run inside the repository.");
}
