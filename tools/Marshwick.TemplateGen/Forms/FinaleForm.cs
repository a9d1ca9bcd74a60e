/*
 * Builds the finale screen as a tree of template nodes and writes it out as FinaleForm.template.
 * Write hands the tree from Build to FormKit.Write, which turns it into JSON under a heading
 * comment. Build ties the form's fields to nodes by path, so a node and the Ref naming it must be
 * renamed together.
 */
using static Marshwick.TemplateGen.Forms.FormKit;

namespace Marshwick.TemplateGen.Forms;

/// <summary>The finale after the last chapter.</summary>
public static class FinaleForm
{
    public static void Write(Output output) => FormKit.Write(output, "FinaleForm",
        "The finale after the last chapter: the goose triumphant, the gardener beaten, the game's name and thanks.", "FinaleForm.cs", Build());

    public static Obj Build()
    {
        // Ref paths start at the form's root, so these bare names hold only while the four nodes
        // are direct children of it.
        var logic = new Obj
        {
            ["type"] = "FinaleForm", ["_lineText"] = Ref("Line"), ["_goose"] = Ref("Goose"), ["_gardener"] = Ref("Gardener"), ["_title"] = Ref("Title"),
        };
        var menu = ChapterForm.CardButton("BtnMenu", (230, 110), "btn_green", "Finale.Menu", "OnBtnMenuClick", first: true);
        // Later siblings draw over earlier ones, so Backdrop has to stay first in the list.
        return FormRoot("FinaleForm", logic,
        [
            // The level stays faintly behind: the goose's garden, won.
            Node("Backdrop", Stretch(), Image(color: "#FBEBCBF2")),
            Node("Sun", Rect((0, -40), (1500, 1500), (0.5, 1)), Image("Game/chapter_medal", color: "#FFFFFF40", raycast: false)),
            Node("Title", Rect((0, -150), (1400, 170), (0.5, 1)), Text("Menu.Title", 150, Ink, bestFit: 60)),
            Node("Line", Rect((0, -270), (1400, 80), (0.5, 1)), Text("", 50, "#8E3526", bestFit: 24)),
            Node("Goose", Rect((-430, -10), (540, 540)), Image("Game/finale_goose", raycast: false)),
            Node("Gardener", Rect((430, -30), (500, 500)), Image("Game/finale_gardener", raycast: false)),
            Node("Medal", Rect((0, 40), (220, 220)), Image("Game/chapter_medal", raycast: false)),
            Node("Thanks", Rect((0, 250), (1400, 90), (0.5, 0)), Text("Finale.Thanks", 64, Ink, bestFit: 28)),
            ChapterForm.CardButton("BtnKeepPlaying", (-230, 110), "btn_brown", "Chapter.KeepPlaying", "OnBtnKeepPlayingClick"),
            menu,
        ]);
    }
}
