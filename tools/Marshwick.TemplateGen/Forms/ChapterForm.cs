/*
 * Builds the object tree for the chapter-complete card and hands it to FormKit to be written out.
 * Write calls Build, which pairs a logic object with a tree of nodes; TaskRow and CardButton
 * supply the repeated pieces. The two halves meet only through path strings, so they have to be
 * edited together.
 */
using static Marshwick.TemplateGen.Forms.FormKit;

namespace Marshwick.TemplateGen.Forms;

/// <summary>The chapter-complete card: its ribbon, medal, the chapter's tasks ticked and two ways on.</summary>
public static class ChapterForm
{
    /// <summary>Rows the card's list has room for at full spacing; a longer chapter closes them up.</summary>
    public const int Rows = 6;
    /// <summary>
    /// Pitch from one row to the next: a row is 58 high, leaving a gap of 4, and six rows make the
    /// list 62 * 6 = 372 high.
    /// </summary>
    private const int RowSpacing = 62;

    /// <summary>
    /// The FormKit qualifier is needed, since a bare Write would bind to this class's own method.
    /// </summary>
    public static void Write(Output output) => FormKit.Write(output, "ChapterForm",
        "The chapter-complete card: the chapter's name, its tasks ticked, keep playing or the next chapter.", "ChapterForm.cs", Build());

    public static Obj Build()
    {
        // Each Ref path spells out node names from the tree below, such as Card, then Tasks, then
        // TaskRow; renaming or moving a node means changing its path here too.
        var logic = new Obj
        {
            ["type"] = "ChapterForm", ["_titleText"] = Ref("Card/Ribbon/Text"), ["_nameText"] = Ref("Card/Name"),
            ["taskRow"] = Ref("Card/Tasks/TaskRow"), ["taskList"] = Ref("Card/Tasks"), ["_nextButton"] = Ref("Card/BtnNextChapter"),
            ["_medal"] = Ref("Card/Medal"), ["rowSpacing"] = RowSpacing,
        };
        return FormRoot("ChapterForm", logic,
        [
            Node("Dim", Stretch(), Image(color: "#2A1A0E99")),
            Node("Card", Rect((0, -20), (1180, 800)), Image("Game/chapter_card")).With(
                Node("Ribbon", Rect((0, 20), (980, 170), (0.5, 1)), Image("Game/chapter_ribbon", raycast: false)).With(
                    Node("Text", Rect((0, 4), (-300, 90), (0, 0.5), (1, 0.5)), Text("", 56, Ink, bestFit: 26))),
                Node("Medal", Rect((130, -160), (170, 170), (0, 1)), Image("Game/chapter_medal", raycast: false)),
                Node("Name", Rect((40, -150), (-480, 70), (0, 1), (1, 1)), Text("", 46, "#8E3526", bestFit: 24)),
                Node("Tasks", Rect((40, -210), (820, RowSpacing * Rows), (0.5, 1), pivot: (0.5, 1))).With(TaskRow()),
                CardButton("BtnKeepPlaying", (-230, 110), "btn_brown", "Chapter.KeepPlaying", "OnBtnKeepPlayingClick"),
                CardButton("BtnNextChapter", (230, 110), "btn_green", "Chapter.Next", "OnBtnNextChapterClick", first: true)),
        ]);
    }

    /// <summary>A wide worded button at the foot of a card; <paramref name="first"/> has the keyboard's focus on opening.</summary>
    public static Obj CardButton(string name, (object, object) pos, string sprite, string key, string method, bool first = false)
    {
        // SelectOnOpen is added only for the first button and is otherwise absent, not false.
        var b = Button(method);
        if (first) b["SelectOnOpen"] = true;
        return Node(name, Rect(pos, (380, 110), (0.5, 0)), Image($"Common/{sprite}", sliced: true), b).With(
            Node("Label", Stretch(24, 8), Text(key, 42, White, bestFit: 22)));
    }

    private static Obj TaskRow() => Node("TaskRow", Rect((0, 0), (820, 58), (0.5, 1), pivot: (0.5, 1))).With(
        Node("Tick", Rect((30, 0), (52, 52), (0, 0.5)), Image("Common/task_done", raycast: false)),
        Node("Text", Rect((40, 0), (-100, 56), (0, 0.5), (1, 0.5)), Text("", 34, align: "MiddleLeft", bestFit: 20)));
}
