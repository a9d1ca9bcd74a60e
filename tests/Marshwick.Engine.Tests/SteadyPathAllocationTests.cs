using System.Numerics;
using Marshwick.Engine.UI;

namespace Marshwick.Engine.Tests;

/// <summary>
/// Paths a level takes while it plays (log lines, objects switched on and off, UI events, the
/// walkable grid re-baked when a gate opens) must allocate nothing once warmed up: each would
/// otherwise make a frame that allocates, and enough of them a collection mid-play.
/// </summary>
public class SteadyPathAllocationTests
{
    /// <summary>Sets up a context and returns the path to run; the first run warms it up.</summary>
    public static TheoryData<string, Func<EngineContext, Action>> Paths => new()
    {
        { "an interpolated log line", ctx =>
            {
                int step = 0;
                float speed = 0.7f;
                return () => Log.Info($"显示引导步骤：{step++} speed {speed:0.00} {LogLevel.Info} '{"goose"}' {step,4}");
            } },
        { "an object tree switched off and on", ctx =>
            {
                var root = ctx.CreateObject("Tip");
                for (int i = 0; i < 3; i++) ctx.CreateObject("Spark" + i).Transform.SetParent(root.Transform);
                return () => { root.SetActive(false); root.SetActive(true); };
            } },
        { "a UI event with run-time listeners", ctx =>
            {
                var moved = new UiEvent<Vector2>();
                var ended = new UiEvent();
                int calls = 0;
                moved.AddListener(v => calls++);
                ended.AddListener(() => calls++);
                return () => { moved.Invoke(Vector2.One); ended.Invoke(); };
            } },
        { "the walkable grid re-baked after the scenery changed", ctx =>
            {
                Scenery.Box(ctx, "Floor", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12));
                var gate = Scenery.Box(ctx, "Gate", new Vector3(0, 1, 0), new Vector3(0.4f, 2, 4));
                NavMesh.Bake();
                gate.SetActive(false); // the gate opens: the scenery changed since the first bake
                return () => NavMesh.Bake();
            } },
        { "children and components walked by foreach", ctx =>
            {
                var root = ctx.CreateObject("Root");
                for (int i = 0; i < 4; i++) ctx.CreateObject("Child" + i).Transform.SetParent(root.Transform);
                int n = 0;
                return () =>
                {
                    foreach (var child in root.Transform.Children)
                        foreach (var c in child.GameObject.Components) n += c.GetHashCode() & 1;
                    _ = root.GetComponentInChildren<Collider>();
                };
            } },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_warmed_up_steady_path_allocates_nothing(string path, Func<EngineContext, Action> setup)
    {
        // As in a player's run, every line also goes to a log file.
        using var dir = new TempDir();
        using var file = new FileLogSink(Path.Combine(dir.Path, "run.log"));
        using var ctx = Repo.NewContext();
        var run = setup(ctx);
        for (int i = 0; i < 3; i++) run();
        long used = Allocations.Quietest(() => { for (int i = 0; i < 20; i++) run(); });
        Assert.True(used == 0, $"{path}: {used} bytes over 20 runs");
    }
}
