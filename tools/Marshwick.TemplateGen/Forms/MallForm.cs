/*
 * Builds the shop screen and writes it as MallForm.template. Build lays out a drag area, a panel
 * and a title; the panel gets one toggle per Tabs entry and one item list per Sorts entry, and
 * each list holds its items and two page toggles. References are paths from the form's root,
 * spelled out as strings in several methods, so renaming or moving a node means changing each path
 * through it. The first entry of both tables is the one that starts open, so their orders must
 * agree.
 */
using static Marshwick.TemplateGen.Forms.FormKit;

namespace Marshwick.TemplateGen.Forms;

/// <summary>
/// The mall: three tabs (skins, decorations, clothes) of ten items on two pages each, beside the
/// turning preview goose. Built here so the thirty items and their ids stay in step.
/// </summary>
public static class MallForm
{
    /// <summary>
    /// Ten items make five columns, which fit the 1100 wide Content; an eleventh would land at x
    /// 654, outside it.
    /// </summary>
    private const int ItemsPerSort = 10;

    /// <summary>
    /// StartId is the first of a run of ids, so SortDecoration gets 1200 to 1209. Each id names an
    /// item's node and its icon sprite, so the picture Mall/mall_item_1200 must exist under that
    /// number.
    /// </summary>
    private static readonly (string Name, string MallType, int StartId)[] Sorts =
        [("SortRole", "Player", 1100), ("SortDecoration", "Decoration", 1200), ("SortClothing", "Cloth", 1300)];

    private static readonly (string Name, string Sprite, string Field, string ImageField)[] Tabs =
    [
        ("TgRole", "mall_toggle_role", "m_TgRole", "_toggleImageRole"),
        ("TgDecoration", "mall_toggle_decoration", "m_TgDecoration", "_toggleImageDecoration"),
        ("TgClothing", "mall_toggle_clothing", "m_TgClothing", "_toggleImageClothing"),
    ];

    public static void Write(Output output) => FormKit.Write(output, "MallForm",
        "The mall: skins, decorations and clothes in three two-page tabs beside the turning preview goose.", "MallForm.cs", Build());

    public static Obj Build()
    {
        // These two sprites are plain strings, so they need the folder and extension that Image
        // would otherwise add.
        var logic = new Obj
        {
            ["type"] = "MallForm", ["_backBtnImage"] = Ref("BtnBack"), ["m_AbsDragObject"] = Ref("DragArea"),
            ["ItemUsing_No"] = Sprites + "Mall/mall_item_bg.png", ["ItemUsing_Yes"] = Sprites + "Mall/mall_item_bg_using.png",
        };
        foreach (var tab in Tabs) logic[tab.Field] = Ref("Panel/Tabs/" + tab.Name);
        foreach (var tab in Tabs) logic[tab.ImageField] = Ref("Panel/Tabs/" + tab.Name);
        // DragArea has zero size beyond its anchors, so it fills 52% to 100% of the width. Its
        // image is fully transparent but still a raycast target, which is what lets it receive the
        // drags.
        return FormRoot("MallForm", logic,
        [
            // The preview goose stands on the menu's pedestal, right of the panel; drags here turn it.
            Node("DragArea", Rect((0, 0), (0, 0), (0.52, 0.1), (1, 0.86)), Image(color: "#00000000"),
                new() { ["type"] = "AbsDragObject", ["maxXAngle"] = 0, ["maxYAngle"] = 360 }).With(
                Node("Hint", Rect((0, 20), (620, 70), (0.5, 0)), Image("Common/panel", color: "#2A1A0EAA", sliced: true, raycast: false)).With(
                    Node("Text", Stretch(24, 6), Text("Mall.DragHint", 34, Cream, bestFit: 18)))),
            Node("Panel", Rect((70, -40), (840, 820), (0, 0.5), pivot: (0, 0.5)), Image("Common/panel", sliced: true)).With(
                [Node("Tabs", Rect((0, -84), (0, 100), (0, 1), (1, 1)), new() { ["type"] = "ToggleGroup" }).With(Tabs.Select(Tab)),
                 .. Sorts.Select((s, i) => Sort(s.Name, s.MallType, s.StartId, i == 0))]),
            Node("Title", Rect((-260, -100), (460, 110), (1, 1)), Image("Common/panel", sliced: true, raycast: false)).With(
                Node("Text", Stretch(24, 8), Text("Mall.Title", 56, bestFit: 26))),
            BackButton(),
        ]);
    }

    private static Obj Tab((string Name, string Sprite, string Field, string ImageField) tab, int i)
    {
        // Toggle shows its Graphic only while on, so the untinted Mark covers the tinted picture
        // of the chosen tab. The shared group keeps two tabs from being on together.
        var toggle = new Obj { ["type"] = "Toggle", ["Graphic"] = Ref($"Panel/Tabs/{tab.Name}/Mark"), ["Group"] = Ref("Panel/Tabs"), ["m_IsOn"] = i == 0 };
        return Node(tab.Name, Rect((-262 + i * 262, 0), (250, 100)), Image($"Mall/{tab.Sprite}_en", color: "#C9B89CCC"), toggle).With(
            // Centred, not stretched: the form gives it the picture's own size.
            Node("Mark", Rect((0, 0), (250, 100)), Image($"Mall/{tab.Sprite}_en", raycast: false)));
    }

    private static Obj Sort(string name, string mallType, int start, bool first)
    {
        // Must match where Build hangs this node, since the paths below are made from it.
        string here = "Panel/" + name;
        var scroll = new Obj
        {
            ["type"] = "MallsBase", ["m_TgPage1"] = Ref(here + "/Pages/TgPage1"), ["m_TgPage2"] = Ref(here + "/Pages/TgPage2"),
            ["m_ScrollTransform"] = Ref(here + "/Viewport/Content"), ["m_ScrollValue"] = new List<object> { 230, 0 }, ["m_PageDuration"] = 0.36,
        };
        var pages = Node("Pages", Rect((0, 40), (300, 80), (0.5, 0)), new() { ["type"] = "ToggleGroup" }).With(
            PageToggle(here + "/Pages", "TgPage1", true), PageToggle(here + "/Pages", "TgPage2", false));
        // Stretched over the panel but 132 shorter and moved down by half of that, so the bottom
        // stays flush and the top leaves room for the tabs: 820 - 132 = 688 high.
        var sort = Node(name, Rect((0, -66), (0, -132), (0, 0), (1, 1)), new() { ["type"] = "MallSort", ["MallType"] = mallType, ["StartId"] = start }, scroll);
        // Inactive changes the node in place, so its return value can be dropped.
        if (!first) sort.Inactive();
        // Content starts at x 230, the first m_ScrollValue, which puts columns 0 to 2 at -206, 12
        // and 230, inside the 656 wide mask; column 3 at 448 is clipped. Keep the two numbers
        // equal.
        return sort.With(
            Node("Viewport", Rect((0, 36), (656, 500)), new() { ["type"] = "RectMask2D" }).With(
                Node("Content", Rect((230, 0), (1100, 480))).With(Enumerable.Range(0, ItemsPerSort).Select(i => Item(start + i, i)))),
            pages);
    }

    /// <summary>Items fill the pages column by column, two to a column.</summary>
    private static Obj Item(int id, int i)
    {
        // Item 7 gets column 3, row 1, and so x 218, y -118.
        int col = i / 2, row = i % 2;
        return Node(id.ToString(), Rect((-436 + col * 218, row == 0 ? 112 : -118), (190, 210)),
            Image("Mall/mall_item_bg"), Button(), new() { ["type"] = "MalllItem" }).With(
            Node("Icon", Rect((0, 16), (150, 150)), Image($"Mall/mall_item_{id}", raycast: false)),
            Node("Img_State", Rect((0, -80), (156, 52)), Image("Mall/mall_state_get_en", raycast: false)),
            Node("VideoIcon", Rect((68, 80), (50, 50)), Image("Common/icon_video", raycast: false)));
    }

    private static Obj PageToggle(string path, string name, bool on)
    {
        var toggle = new Obj { ["type"] = "Toggle", ["Graphic"] = Ref($"{path}/{name}/Mark"), ["Group"] = Ref(path), ["m_IsOn"] = on };
        // The side comes from the name's last character: 1 goes left, anything else right, so a
        // third page would land on the second dot.
        return Node(name, Rect((name.EndsWith('1') ? -45 : 45, 0), (64, 64)), Image("Mall/mall_page_dot"), toggle).With(
            Node("Mark", Stretch(), Image("Mall/mall_page_dot_on", raycast: false)));
    }
}
