using static Marshwick.TemplateGen.Forms.FormKit;

namespace Marshwick.TemplateGen.Forms;

/// <summary>The level list: one card per level, built here so the entries and their numbering stay in step.</summary>
public static class LevelForm
{
    public const int LevelCount = 4;

    public static void Write(Output output) => FormKit.Write(output, "LevelForm",
        "The level list: one entry per level, locked ones under their lock.", "LevelForm.cs", Build());

    public static Obj Build() => FormRoot("LevelForm", new() { ["type"] = "LevelForm", ["_backBtnImage"] = Ref("BtnBack") },
    [
        Node("Dim", Stretch(), Image(color: "#2A1A0E55")),
        Node("Title", Rect((0, -100), (760, 130), (0.5, 1)), Image("Common/panel", sliced: true, raycast: false)).With(
            Node("Text", Stretch(30, 10), Text("Level.Title", 60, bestFit: 28))),
        BackButton(),
        Node("Levels", Rect((0, -50), (1720, 500))).With(Enumerable.Range(0, LevelCount).Select(Entry)),
    ]);

    private static Obj Entry(int i)
    {
        // A locked card is not dimmed see-through: its lock covers it, the name band stays readable.
        var card = Button();
        card["Colors"] = new Obj { ["DisabledColor"] = White };
        // Keyboard and pad play start on the first level's card.
        if (i == 0) card["SelectOnOpen"] = true;
        return Node($"Level{i}", Rect((-645 + i * 430, 0), (380, 500)), new() { ["type"] = "LevelItem" }).With(
            Node("Level", Stretch(), Image($"Common/level_card_{i}"), card).With(
                Node("Name", Rect((0, 46), (-40, 80), (0, 0), (1, 0)), Text($"Level.Name{i}", 44, Cream, bestFit: 24))),
            Node("LockBg", Stretch(), Image("Common/level_lock_en"), Button()),
            // The chapter's tasks done, over the lock as over the card.
            Node("Progress", Rect((0, 124), (210, 50), (0.5, 0)), Image("Game/task_count_badge", raycast: false)).With(
                Node("Text", Stretch(12, 0), Text("", 30, Cream, bestFit: 18))));
    }
}
