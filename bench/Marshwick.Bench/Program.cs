/*
 * Measures what frames cost in time and allocated bytes and prints the figures to the console.
 * Main picks a mode from the arguments: physics scaling and the built game's runs are handed to
 * other classes, while a scripted play-through and a single ticked scene are measured here. Both
 * of these leave early frames out, read a clock and the thread's allocation counter around ticks
 * of 1/60 s, then sort the samples and index them for percentiles. The chosen mode's result
 * becomes the process exit code.
 */
using System.Diagnostics;
using Marshwick.Engine;

namespace Marshwick.Bench;

/// <summary>
/// Headless frame and start-up benchmark: how long a scene takes to load, what a frame costs
/// and how many bytes a steady-state frame allocates (should be zero or close).
/// Usage: dotnet run --project bench/Marshwick.Bench -c Release -- [--scene NAME] [--frames N]
///        ... -- --game [--runs N] [--frames N] [--quality Q]... [--window-only | --headless-only] [--reference]
///                  [--route NAME]... [--floor-frames F] [--start-frames F] [--headless-start-frames F] [--no-startup] [--bare DLL]
///        (the built game's routes, level starts and start-up against the floor and the bare programs,
///        and the budgets; see GameRuns)
/// </summary>
internal static class Program
{
    /// <summary>
    /// Returns 2 when the scene name cannot be resolved and 1 when the resolved scene does not
    /// load; PlayScript adds 3 for a failed script.
    /// </summary>
    public static int Main(string[] args)
    {
        string scene = "Sandbox";
        int frames = 1200, warmup = 120;
        string? script = null;
        // Stops one short of the end so that args[++i] has a value to read; an option in last
        // place is ignored. The increment also keeps a value from being taken for an option.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--scene") scene = args[++i];
            else if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--script") script = args[++i];
        }
        var root = FindContentRoot();
        // The order decides when several modes are given: --physics wins over --game, and --game
        // over --script.
        if (args.Contains("--physics")) return PhysicsScaling.Run(root, args);
        if (args.Contains("--game")) return GameRuns.Run(FindRepoRoot(), GameSettings(args));
        if (script != null) return PlayScript(root, script);
        var startClock = Stopwatch.StartNew();
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = root, Layout = GameStart.Content });
        ProjectSettings.Load(ctx);
        ComponentTypes.Register(typeof(Marshwick.GameInfo).Assembly);
        if (!SceneLoader.Of(ctx).TryGetSceneAssetName(scene, out var asset, out var err)) { Console.Error.WriteLine(err); return 2; }
        if (SceneLoader.Of(ctx).LoadScene(asset) == null) { Console.Error.WriteLine($"Scene {asset} did not load."); return 1; }
        ctx.Tick(1f / 60f);
        double startMs = startClock.Elapsed.TotalMilliseconds;

        // Warm-up keeps one-off work such as JIT compilation out of most samples. The array is
        // allocated before the counter is read, so its bytes are not charged to the frames.
        ctx.RunFrames(warmup);
        var times = new double[frames];
        // Counts the bytes of this thread only, whereas the gen0 count covers the whole process.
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
        // Percentiles are indexes into the sorted samples: with 1200 frames p50 is element 600,
        // p99 element 1188 and the maximum element 1199.
        Array.Sort(times);
        Console.WriteLine($"scene {scene}: start-up {startMs:0.0} ms (context, scene, first frame)");
        Console.WriteLine($"frame: mean {times.Average():0.000} ms, p50 {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"allocations: {allocated / (double)frames:0.0} bytes/frame over {frames} frames, gen0 collections {GC.CollectionCount(0) - gc0}");
        return 0;
    }

    /// <summary>
    /// Boots the whole game from its start-up scene and plays a script (for example the tutorial
    /// with --level given by the script's own needs), reporting the cost of every frame after
    /// the level has started.
    /// </summary>
    private static int PlayScript(string root, string scriptPath)
    {
        // The process id keeps benches running side by side out of each other's data.
        var data = Path.Combine(Path.GetTempPath(), "marshwick-bench-" + Environment.ProcessId);
        var opts = new EngineOptions { ContentRoot = root, Layout = GameStart.Content, DataDirectory = data };
        opts.HostArguments["level"] = "200000";
        using var ctx = new EngineContext(opts);
        GameStart.Start(ctx);
        var runner = ScriptRunner.FromFile(ctx, scriptPath);
        GameStart.RegisterScriptCommands(runner);

        var times = new List<double>();
        var perFrame = new List<long>();
        long allocated = 0;
        int measured = 0;
        var sw = new Stopwatch();
        bool inLevel = false;
        int frame = 0;
        // The cap ends a script that neither finishes nor quits, after 20000 frames or about 333 s
        // of game time.
        while (!runner.Finished && !runner.QuitRequested && frame < 20000)
        {
            runner.BeforeFrame();
            if (runner.QuitRequested) break;
            // Once true, the flag stays true. The search runs before the counter and the clock are
            // read, so its cost is not charged to the frame.
            inLevel |= ctx.Capture.Contains("Enter ProcedureMain");
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ctx.Tick(1f / 60f);
            ctx.Audio.Update(1f / 60f);
            double ms = sw.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frame++;
            // frame is already incremented, so the 121st is the first that can count. The lists
            // grow after both readings, which keeps their own allocations out.
            if (inLevel && frame > 120)
            {
                times.Add(ms);
                allocated += bytes;
                perFrame.Add(bytes);
                measured++;
            }
        }
        // Runs before the failure check so that the folder goes either way. A missing folder or a
        // file still held open must not fail the run; DirectoryNotFoundException is an IOException
        // too.
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (runner.Failure != null) { Console.Error.WriteLine($"script failed: {runner.Failure}"); return 3; }
        times.Sort();
        Console.WriteLine($"script {Path.GetFileName(scriptPath)}: {frame} frames, {measured} measured in the level");
        if (measured > 0)
        {
            Console.WriteLine($"frame: mean {times.Average():0.000} ms, p50 {times[measured / 2]:0.000} ms, p99 {times[(int)(measured * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
            Console.WriteLine($"allocations: {allocated / (double)measured:0.0} bytes/frame (incl. loads and one-off work during play)");
            int quiet = perFrame.Count(b => b == 0);
            perFrame.Sort();
            Console.WriteLine($"frames allocating nothing: {quiet} of {measured}; median {perFrame[measured / 2]} B, p90 {perFrame[(int)(measured * 0.9)]} B");
        }
        return 0;
    }

    /// <summary>The options of --game; see GameRuns and docs/performance.md.</summary>
    private static GameRuns.Settings GameSettings(string[] args)
    {
        int runs = 3, floorFrames = 600, startFrames = 900, headlessStartFrames = 5400;
        int? gameFrames = null;
        string? bare = null;
        var qualities = new List<string>();
        var routes = new List<string>();
        // --quality and --route add up when repeated; for the others the last value wins. Unknown
        // arguments are passed over silently.
        for (int i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i]); break;
                case "--frames": gameFrames = int.Parse(args[++i]); break;
                case "--quality": qualities.Add(args[++i]); break;
                case "--floor-frames": floorFrames = int.Parse(args[++i]); break;
                case "--start-frames": startFrames = int.Parse(args[++i]); break;
                case "--headless-start-frames": headlessStartFrames = int.Parse(args[++i]); break;
                case "--route": routes.Add(args[++i]); break;
                case "--bare": bare = args[++i]; break;
            }
        }
        if (qualities.Count == 0) qualities.Add("default");
        // Switches are looked up in the whole array, so they also work in last place, which the
        // loop above does not reach.
        return new GameRuns.Settings(runs, gameFrames, qualities, args.Contains("--window-only"), args.Contains("--headless-only"), args.Contains("--reference"),
            floorFrames, startFrames, headlessStartFrames, routes, !args.Contains("--no-startup"), bare);
    }

    /// <summary>
    /// Climbs from the binary's folder, so the result does not depend on where the bench was
    /// started unless no solution file is found.
    /// </summary>
    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Tests the binary's own folder first, so content lying beside it is found before any further
    /// up.
    /// </summary>
    private static string FindContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "Assets", "GameMain"))) dir = dir.Parent;
        return dir?.FullName ?? AppContext.BaseDirectory;
    }
}
