using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Marshwick.Floor;

/// <summary>
/// What the rasteriser can do with a frame's worth of work, drawn the plain way with raylib alone:
/// a sun's depth map of C casters (back faces culled), a sky clear, then N Lambert-lit draws, each
/// taking four compared lookups into that map, with the given triangle counts in each pass. Timed
/// as the game times its render: from the start of the drawing to the end of the rasterising
/// (glFinish), the swap left out; one frame in four finishes each pass for the pass figures and is
/// left out of the render figure.
/// Usage: Marshwick.Floor --draws N --casters C [--scene-tris T1] [--shadow-tris T2] [--frames F]
///        [--warmup W] [--shadow-res 2048] [--size 1280x720] [--screenshot FILE]
/// Prints: floor: render_ms_median=X render_ms_p99=X shadow_ms_median=X scene_ms_median=X ...
/// </summary>
internal static class Program
{
    private const int PassesTimedEvery = 4;

    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        // Without a display raylib ends the process in InitWindow; say so instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display found: run under a display or xvfb-run -a.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(o.Width, o.Height, "Marshwick floor");
        try { return Run(o); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        finally { Raylib.CloseWindow(); }
    }

    private static int Run(Options o)
    {
        using var scene = new FloorScene(o);
        var render = new List<double>(o.Frames);
        var shadow = new List<double>(o.Frames);
        var main = new List<double>(o.Frames);
        var clock = new Stopwatch();
        int measured = 0;
        for (int f = -o.Warmup; f < o.Frames && !Raylib.WindowShouldClose(); f++)
        {
            // As the game: one frame in four waits for each pass (the pass figures), the others
            // only for the end (the render figure).
            bool timed = f % PassesTimedEvery == 0;
            Raylib.BeginDrawing();
            Gl.Finish();
            clock.Restart();
            scene.DrawShadowMap();
            Rlgl.DrawRenderBatchActive();
            if (timed) Gl.Finish();
            double afterShadow = clock.Elapsed.TotalMilliseconds;
            scene.DrawMain();
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            double total = clock.Elapsed.TotalMilliseconds;
            if (f >= 0)
            {
                measured = f + 1;
                if (!timed) render.Add(total);
                else
                {
                    shadow.Add(afterShadow);
                    main.Add(total - afterShadow);
                }
            }
            if (f == o.Frames - 1 && o.Screenshot != null)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, o.Screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floor: render_ms_median={Quantile(render, 0.5):0.000} render_ms_p99={Quantile(render, 0.99):0.000} " +
            $"shadow_ms_median={Quantile(shadow, 0.5):0.000} scene_ms_median={Quantile(main, 0.5):0.000} " +
            $"draws={scene.Draws} casters={scene.Casters} scene_tris={scene.SceneTriangles} shadow_tris={scene.ShadowTriangles} frames={measured}"));
        return 0;
    }

    /// <summary>As the game reads its series: the value at q of the sorted list.</summary>
    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}

internal sealed record Options(int Draws, int Casters, int? SceneTris, int? ShadowTris, int Frames, int Warmup, int ShadowRes, int Width, int Height, string? Screenshot)
{
    public static Options Parse(string[] args)
    {
        int draws = 179, casters = 216, frames = 600, warmup = 60, res = 2048, width = 1280, height = 720;
        int? sceneTris = null, shadowTris = null;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Count(int least) => int.Parse(Next(), CultureInfo.InvariantCulture) is var n && n >= least ? n : throw new ArgumentException($"{args[i - 1]} must be {least} or more.");
            switch (args[i])
            {
                case "--draws": draws = Count(1); break;
                case "--casters": casters = Count(0); break;
                case "--scene-tris": sceneTris = Count(2); break;
                case "--shadow-tris": shadowTris = Count(0); break;
                case "--frames": frames = Count(1); break;
                case "--warmup": warmup = Count(0); break;
                case "--shadow-res": res = Count(16); break;
                case "--screenshot": shot = Next(); break;
                case "--size":
                    var wh = Next().Split('x');
                    if (wh.Length != 2) throw new ArgumentException("--size takes WxH.");
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        return new Options(draws, casters, sceneTris, shadowTris, frames, warmup, res, width, height, shot);
    }
}
