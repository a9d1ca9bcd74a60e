/*
 * Builds the task panel and writes it as TaskForm.template. Build lays out the dimmer, the panel
 * with its list, and the hint panel, while Row supplies the single TaskItem in that list. The
 * form's fields point at these nodes by path from the root, so moving the row breaks the
 * references in both Build and Row.
 */
using static Marshwick.TemplateGen.Forms.FormKit;

namespace Marshwick.TemplateGen.Forms;

/// <summary>The task panel: one row the form copies per task, and the shared hint panel.</summary>
public static class TaskForm
{
    /// <summary>
    /// The description becomes a single comment line at the head of the template, so it must not
    /// contain a line break.
    /// </summary>
    public static void Write(Output output) => FormKit.Write(output, "TaskForm",
        "The task panel: the level's tasks, their marks and strike-through, hints behind a rewarded video.", "TaskForm.cs", Build());

    public static Obj Build()
    {
        // The spacing of 104 is the row's height of 92 plus 12, so change it along with the height
        // in Row.
        var logic = new Obj
        {
            ["type"] = "TaskForm", ["taskItem"] = Ref("Panel/List/TaskItem"), ["taskContent"] = Ref("Panel/List"),
            ["tip"] = Ref("Tip"), ["rowSpacing"] = 104,
        };
        // Tip comes after Panel so that it draws over it when shown.
        return FormRoot("TaskForm", logic,
        [
            Node("Dim", Stretch(), Image(color: "#2A1A0E99")),
            Node("Panel", Rect((0, -10), (1240, 860)), Image("Common/panel", sliced: true)).With(
                Node("Title", Rect((0, -70), (-300, 90), (0, 1), (1, 1)), Text("Task.Title", 60, bestFit: 30)),
                Node("BtnClose", Rect((-40, -40), (110, 110), (1, 1)), Image("Common/btn_close"), Button("OnBtnCloseClick")),
                Node("List", Rect((0, -150), (1120, 660), (0.5, 1), pivot: (0.5, 1))).With(Row())),
            // The shared hint panel; a tap anywhere on it puts it away. Its first child holds the hint.
            Node("Tip", Rect((0, 0), (1000, 420)), Image("Common/panel", sliced: true), Button("OnTipCloseClick")).Inactive().With(
                Node("Text", Rect((0, -10), (-120, 200), (0, 0.5), (1, 0.5)), Text("", 40, bestFit: 22)),
                Node("Title", Rect((0, -60), (-120, 70), (0, 1), (1, 1)), Text("Task.HintTitle", 50, "#8E3526", bestFit: 26)),
                Node("Close", Rect((0, 50), (-120, 50), (0, 0), (1, 0)), Text("Task.HintClose", 28, "#8C7A66", bestFit: 18))),
        ]);
    }

    /// <summary>
    /// Across the 1120 wide row, the slot takes 20 to 92, the text 120 to 860 and the button 875 to
    /// 1105, so widening one means moving its neighbour. Background shares the slot's rectangle
    /// and, coming later, covers it. FinishLineImg has its pivot at the left, so a change of width
    /// extends it to the right only.
    /// </summary>
    private static Obj Row() =>
        Node("TaskItem", Rect((0, 0), (1120, 92), (0.5, 1), pivot: (0.5, 1)), Image("Common/task_row", sliced: true, raycast: false)).With(
            Node("Content", Stretch()).With(
                Node("Slot", Rect((56, 0), (72, 72), (0, 0.5)), Image("Common/task_slot", raycast: false)),
                Node("Background", Rect((56, 0), (72, 72), (0, 0.5)), Image("Common/task_done", raycast: false)),
                Node("TaskContent", Rect((-70, 0), (-380, 80), (0, 0.5), (1, 0.5)), Text("", 38, align: "MiddleLeft", bestFit: 22)).With(
                    Node("FinishLineImg", Rect((-8, 0), (400, 8), (0, 0.5), pivot: (0, 0.5)), Image("Common/task_line", color: "#B8432F", raycast: false)))),
            Node("BtnTip", Rect((-130, 0), (230, 76), (1, 0.5)), Image("Common/btn_brown", sliced: true), Button(),
                new() { ["type"] = "TaskItemHelper", ["VideoIcon"] = Ref("Panel/List/TaskItem/BtnTip/VideoIcon") }).With(
                Node("Label", Rect((22, 4), (-70, 0), (0, 0), (1, 1)), Text("Task.Hint", 34, White, bestFit: 20)),
                Node("VideoIcon", Rect((40, 3), (46, 46), (0, 0.5)), Image("Common/icon_video", raycast: false))));
}
