using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

[Collection(LevelFlagsCollection.Name)]
public sealed class TaskProgressTests
{
    /// <summary>Records what the advert bridge is asked to do.</summary>
    private sealed class RecordingSide : INativeSide
    {
        /// <summary>
        /// Only Call adds to this list, by method name and without arguments. The two methods that
        /// return values answer zero and leave no trace here.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Call(string method, string[] args) => Calls.Add(method);
        public string CallString(string method, string[] args) => "0";
        public int CallInt(string method, string[] args) => 0;
    }

    private static RecordingSide Adverts(InteractiveWorld w)
    {
        var side = new RecordingSide();
        // The recorder goes in before the component is added, so a call made while it starts up is
        // caught too.
        NativeBridge.Of(w.H.Ctx).Side = side;
        w.H.Root.AddComponent<AdComponent>();
        return side;
    }

    private static int Count(InteractiveWorld w, string text) => w.H.Ctx.Capture.Entries.Count(e => e.Message == text);

    [Fact]
    public void Completing_a_task_records_it_once_opens_the_panel_and_asks_for_one_advert()
    {
        using var w = new InteractiveWorld();
        var side = Adverts(w);
        var setting = w.H.Get<SettingComponent>();
        Assert.Empty(w.H.LoadTables(false, "UIForm"));
        w.H.Get<UIComponent>().AddUIGroup("Popup");
        // What matters here is that the panel is asked for, with the task.
        var opened = new List<(string Asset, object? Task)>();
        // Either outcome proves that the panel was asked for, so success and failure feed the same
        // list.
        w.H.Events.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) =>
        {
            var f = (OpenUIFormFailureEventArgs)e;
            opened.Add((f.UIFormAssetName, f.UserData));
        });
        w.H.Events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) =>
        {
            var f = (OpenUIFormSuccessEventArgs)e;
            opened.Add((f.UIForm.UIFormAssetName, f.UserData));
        });

        Assert.False(TaskProgress.IsFinished(2));
        Assert.True(TaskProgress.Complete(2));
        // Saved at once, by a worker so the frame does not wait for the disk: on disk once its write is done.
        setting.WaitForWrites();
        Assert.Matches("\"App.Task2\":\\s*\"true\"", File.ReadAllText(setting.FilePath));
        // A second completion of the same task returns false. The single entries expected below
        // for the form and the advert cover this call as well.
        Assert.False(TaskProgress.Complete(2));

        w.H.Ctx.RunUntil(() => opened.Count > 0, 30);
        // The extra frames give a second, unwanted form request time to arrive, and it would then
        // break the comparison of the whole list.
        w.H.Frames(5);
        Assert.Equal(new[] { ("Assets/GameMain/UI/UIForms/TaskForm.template", (object?)2) }, opened);
        Assert.True(setting.GetBool("App.Task2"));
        Assert.True(TaskProgress.IsFinished(2));
        Assert.Equal(1, side.Calls.Count(c => c == "ShowFullScreenAd"));
        Assert.Equal("App.Task6", TaskProgress.Key(6));
        Assert.Equal(6, TaskProgress.GetTask(6)!.Id);
        Assert.Null(TaskProgress.GetTask(999));
        Assert.True(w.H.Logged("Can not find task '999' in the task table."));
    }

    /// <summary>
    /// Each level played against a task of each chapter (2 and 5 are the garden's gardener's, done
    /// by id; 999 has no row). Only the chapter's own tasks, and a task without a row as ever, complete.
    /// </summary>
    public static TheoryData<int, int, bool> LevelsAndTasks()
    {
        var cases = new TheoryData<int, int, bool>();
        foreach (int level in new[] { 200000, 200001, 200002, 200003 })
            foreach (var (task, chapter) in new[] { (2, 1), (5, 1), (6, 1), (7, 2), (11, 2), (12, 3), (17, 3), (999, 0) })
                cases.Add(level, task, chapter == 0 || chapter == ChapterProgress.LevelNumber(level));
        return cases;
    }

    [Theory]
    [MemberData(nameof(LevelsAndTasks))]
    public void A_task_completes_only_in_a_level_of_its_own_chapter(int levelId, int task, bool completes)
    {
        using var w = new InteractiveWorld(levelId: levelId);
        var side = Adverts(w);
        var setting = w.H.Get<SettingComponent>();
        Assert.Empty(w.H.LoadTables(false, "UIForm"));
        w.H.Get<UIComponent>().AddUIGroup("Popup");
        int asked = 0;
        w.H.Events.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, _) => asked++);
        w.H.Events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, _) => asked++);

        Assert.Equal(completes, TaskProgress.Complete(task));
        w.H.Frames(10);
        setting.WaitForWrites();
        Assert.Equal(completes, TaskProgress.IsFinished(task));
        Assert.Equal(completes, File.Exists(setting.FilePath) && File.ReadAllText(setting.FilePath).Contains($"\"App.Task{task}\"", StringComparison.Ordinal));
        Assert.Equal(completes ? 1 : 0, asked);
        Assert.Equal(completes ? 1 : 0, side.Calls.Count(c => c == "ShowFullScreenAd"));
        Assert.Equal(completes ? 0 : 1, w.H.Ctx.Capture.Entries.Count(e => e.Message.StartsWith($"Task {task} is of level ", StringComparison.Ordinal)));
        // Nothing of another chapter is kept back to tick later: the first time in its own chapter counts.
        if (!completes) Assert.False(TaskProgress.Complete(task));
    }

    [Fact]
    public void The_garden_entry_completes_the_first_task_for_the_goose_once_per_save()
    {
        using var w = LevelScene.Open(firstGame: false);
        var side = Adverts(w);
        var entry = LevelScene.Get<EnterGardenPoint>("EnterGardenPoint");
        var centre = entry.Transform.Position;
        var away = new Vector3(-6.6f, 0.047f, -1f);

        // Something that is not the goose walks through first.
        var cat = new GameObject("Cat");
        cat.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        // Kinematic, so gravity does not pull the cat out of the entry during the frames below.
        cat.AddComponent<Rigidbody>().IsKinematic = true;
        cat.Transform.Position = centre;
        w.H.Frames(3);
        // The cat's touch prints the task line but not the entry line, so the entry is detected
        // yet does not count for it.
        Assert.True(w.H.Logged("当前的任务id:1"));
        Assert.False(w.H.Logged("进入花园...."));
        cat.Transform.Position = away;

        for (int visit = 0; visit < 2; visit++)
        {
            w.GooseAt(centre - new Vector3(0, 0.3f, 0));
            w.H.Frames(3);
            // Leaving between visits makes the second one a new touch rather than a longer stay.
            w.GooseAt(away);
            w.H.Frames(3);
        }

        Assert.Equal(1, Count(w, "进入花园...."));
        Assert.True(w.H.Get<SettingComponent>().GetBool("App.Task1"));
        Assert.Equal(1, side.Calls.Count(c => c == "ShowFullScreenAd"));
        // One touch by the cat and two by the goose give at least three.
        Assert.True(Count(w, "当前的任务id:1") >= 3);  // every touch prints the task
    }
}
