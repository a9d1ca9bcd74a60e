using System.Diagnostics;
using Marshwick.Engine;

namespace Marshwick.Bench;

/// <summary>
/// Headless frame and start-up benchmark: how long a scene takes to load, what a frame costs
/// and how many bytes a steady-state frame allocates (should be zero or close).
/// Usage: dotnet run --project bench/Marshwick.Bench -c Release -- [--scene NAME] [--frames N]
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        string scene = "Sandbox";
        int frames = 1200, warmup = 120;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--scene") scene = args[++i];
            else if (args[i] == "--frames") frames = int.Parse(args[++i]);
        }
        var root = FindContentRoot();
        var startClock = Stopwatch.StartNew();
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = root });
        ProjectSettings.Load(ctx);
        ComponentTypes.Register(typeof(Marshwick.GameInfo).Assembly);
        if (!SceneLoader.TryGetSceneAssetName(scene, out var asset, out var err)) { Console.Error.WriteLine(err); return 2; }
        if (SceneLoader.Of(ctx).LoadScene(asset) == null) { Console.Error.WriteLine($"Scene {asset} did not load."); return 1; }
        ctx.Tick(1f / 60f);
        double startMs = startClock.Elapsed.TotalMilliseconds;

        ctx.RunFrames(warmup);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            ctx.Tick(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"scene {scene}: start-up {startMs:0.0} ms (context, scene, first frame)");
        Console.WriteLine($"frame: mean {times.Average():0.000} ms, p50 {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"allocations: {allocated / (double)frames:0.0} bytes/frame over {frames} frames, gen0 collections {GC.CollectionCount(0) - gc0}");
        return 0;
    }

    private static string FindContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "Assets", "GameMain"))) dir = dir.Parent;
        return dir?.FullName ?? AppContext.BaseDirectory;
    }
}
