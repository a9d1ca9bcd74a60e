using System.Text.RegularExpressions;

namespace Marshwick.TemplateGen.Forms;

/// <summary>
/// The pieces the built forms are made of, as template JSON. Numbers keep their kind: (0, 1) writes
/// ints, (0.5, 1) a double and an int. Canvas units are those of the 1920 x 1080 reference screen.
/// </summary>
public static partial class FormKit
{
    public const string Sprites = "Assets/GameMain/UI/UISprites/";
    public const string Ink = "#4A2C18";
    public const string Cream = "#FFF4DC";
    public const string White = "#FFFFFF";

    public static Obj Rect((object, object) pos, (object, object) size, (object, object)? anchor = null, (object, object)? anchorMax = null, (object, object)? pivot = null)
    {
        var min = anchor ?? (0.5, 0.5);
        var r = new Obj
        {
            ["type"] = "RectTransform",
            ["AnchorMin"] = Pair(min),
            ["AnchorMax"] = Pair(anchorMax ?? min),
            ["AnchoredPosition"] = Pair(pos),
            ["SizeDelta"] = Pair(size),
        };
        if (pivot is { } p) r["Pivot"] = Pair(p);
        return r;
    }

    /// <summary>Fills the parent, <paramref name="ix"/> and <paramref name="iy"/> in from each side.</summary>
    public static Obj Stretch(int ix = 0, int iy = 0) => Rect((0, 0), (-ix * 2, -iy * 2), (0, 0), (1, 1));

    public static Obj Node(string name, params Obj[] components) => new() { ["name"] = name, ["components"] = components.ToList() };

    /// <summary>The node with these children (none: no list at all).</summary>
    public static Obj With(this Obj node, params IEnumerable<Obj> children)
    {
        var list = children.ToList();
        if (list.Count > 0) node["children"] = list;
        return node;
    }

    /// <summary>The node, switched off until the form shows it.</summary>
    public static Obj Inactive(this Obj node)
    {
        node.Insert(1, "active", false);
        return node;
    }

    public static Obj Image(string? sprite = null, string? color = null, bool sliced = false, bool raycast = true)
    {
        var c = new Obj { ["type"] = "Image" };
        if (sprite != null) c["Sprite"] = Sprites + sprite + ".png";
        if (color != null) c["Color"] = color;
        if (sliced) c["Type"] = "Sliced";
        if (!raycast) c["RaycastTarget"] = false;
        return c;
    }

    /// <summary>A label; with <paramref name="bestFit"/> it shrinks down to that size to fit.</summary>
    public static Obj Text(string key, int size, string color = Ink, string align = "MiddleCenter", int? bestFit = null)
    {
        var c = new Obj { ["type"] = "Text", ["Value"] = key, ["FontSize"] = size, ["Color"] = color, ["Alignment"] = align, ["RaycastTarget"] = false };
        if (bestFit is int min)
        {
            c["ResizeTextForBestFit"] = true;
            c["ResizeTextMinSize"] = min;
            c["ResizeTextMaxSize"] = size;
        }
        return c;
    }

    /// <summary>A button; with <paramref name="method"/> a click calls that method of the form.</summary>
    public static Obj Button(string? method = null)
    {
        var c = new Obj { ["type"] = "Button" };
        if (method != null) c["OnClick"] = new Obj { ["Calls"] = new List<Obj> { new() { ["Target"] = Ref("."), ["Method"] = method } } };
        return c;
    }

    public static Obj Ref(string path) => new() { ["ref"] = path };

    public static Obj FormRoot(string name, Obj logic, List<Obj> children) => new()
    {
        ["name"] = name,
        ["components"] = new List<Obj> { Stretch(), new() { ["type"] = "Canvas", ["SortingOrder"] = 0 }, logic },
        ["children"] = children,
    };

    /// <summary>The picture (with its word) is loaded by the form in the player's language, at its own size.</summary>
    public static Obj BackButton() => Node("BtnBack", Rect((150, -100), (220, 110), (0, 1)), Image("Common/common_btn_back_cmp_en"), Button("OnBtnBackClick"));

    /// <summary>Writes UI/UIForms/<paramref name="name"/>.template, headed by what it is and where its layout lives.</summary>
    public static void Write(Output output, string name, string comment, string source, Obj tree)
    {
        // Short lists of numbers on one line, as in the hand-written forms' scenes.
        string body = ShortList().Replace(JsonText.Write(tree), "[$1, $2]");
        output.Text($"Assets/GameMain/UI/UIForms/{name}.template",
            $"// {comment}\n// Written by tools/Marshwick.TemplateGen/Forms/{source}; change the layout there.\n{body}\n");
    }

    private static List<object> Pair((object, object) v) => [v.Item1, v.Item2];

    [GeneratedRegex(@"\[\s*(-?[0-9.]+),\s*(-?[0-9.]+)\s*\]")]
    private static partial Regex ShortList();
}
