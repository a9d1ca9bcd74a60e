using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Bench;

/// <summary>
/// What the physics costs per body as their number grows: a yard of N loose props built from the
/// engine's own components (a solid shape and a rigid body on each, with a larger pick-up trigger
/// on a child, as the game's props have), in clusters of five on a static ground among fences and
/// area triggers: two crates stacked, two boxes side by side, and one loose thing (a ball, a
/// lying bottle or a stick). Every other cluster's loose thing is kicked every few seconds, so
/// some bodies move and knock their neighbours while the rest fall asleep; a goose (a character
/// controller with a trigger of its own) walks a loop through the yard, casting a ray and
/// checking a sphere every frame. The density stays that of a yard whatever N, so a cost per body
/// that grows with N is the engine's or the library's, not more neighbours.
/// Frames are 1/60 s with the fixed step at 1/60 s, one physics step a frame, single-threaded.
/// Usage: ... -- --physics [N[,N...]] [--frames N] [--runs N]  (default 100, 200, 400, 800, 1000; 600 frames; 3 runs)
/// </summary>
internal static class PhysicsScaling
{
    private const float Dt = 1f / 60f;
    private const int Settle = 300;
    private const int ClusterSize = 5;
    /// <summary>Clusters stand on a grid this far apart (metres): about 1.25 m² a prop.</summary>
    private const float ClusterPitch = 2.5f;

    private sealed record Row(int Bodies, double MedianMs, double P99Ms, double MeanMs, double[] PartMs, double[] StageMs,
        double Awake, double AllocBytes, int Colliders, int TriggerPairs, double TriggerChecks);

    public static int Run(string root, string[] args)
    {
        int[] counts = [100, 200, 400, 800, 1000];
        int frames = 600, runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--physics" && i + 1 < args.Length && char.IsDigit(args[i + 1][0]))
                counts = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        }
        // Two first yards, not counted, so the code the first row runs is compiled and tiered up.
        for (int i = 0; i < 2; i++) Measure(root, counts[0], frames);
        // Round-robin, so the runs of every size share the same minutes of a busy machine.
        var results = counts.Select(_ => new List<Row>()).ToList();
        for (int r = 0; r < runs; r++)
            for (int k = 0; k < counts.Length; k++)
            {
                var row = Measure(root, counts[k], frames);
                results[k].Add(row);
                Console.Error.WriteLine($"{row.Bodies} bodies, run {r + 1}: median {row.MedianMs:0.000} ms, p99 {row.P99Ms:0.000} ms");
            }
        // Each size by its run of median cost.
        Print(results.Select(rs => rs.OrderBy(x => x.MedianMs).ElementAt(rs.Count / 2)).ToList(), frames, runs);
        return 0;
    }

    private static Row Measure(string root, int n, int frames)
    {
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = root, Layout = GameStart.Content });
        ProjectSettings.Load(ctx);
        ctx.Time.FixedDeltaTime = Dt;
        var bodies = Build(ctx, n);
        ctx.RunFrames(Settle, Dt);

        ctx.MakeCurrent();
        var stats = Physics.Stats;
        stats.Reset();
        stats.Timing = true;
        var times = new double[frames];
        double awake = 0, checks = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ctx.Tick(Dt);
            times[f] = sw.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            checks += stats.TriggerChecks / (double)frames;
            if (f % 10 == 0) awake += bodies.Count(b => !b.IsSleeping) / (frames / 10.0);
        }
        stats.Timing = false;
        var partMs = Enum.GetValues<PhysicsStats.Part>().Select(p => stats.Ms(p) / frames).ToArray();
        var stageMs = Enumerable.Range(0, PhysicsStats.LibraryStages.Count).Select(k => stats.LibraryStageMs(k) / frames).ToArray();
        double mean = times.Average();
        Array.Sort(times);
        return new Row(n, times[frames / 2], times[(int)(frames * 0.99)], mean, partMs, stageMs, awake,
            allocated / (double)frames, s_Colliders, stats.TriggerPairs, checks);
    }

    // ---- the yard ----

    // Colliders made for the yard being built.
    private static int s_Colliders;

    private static List<Rigidbody> Build(EngineContext ctx, int n)
    {
        s_Colliders = 2; // the goose's capsule and its honk's reach
        var rng = new Random(20240611 + n);
        int clusters = (n + ClusterSize - 1) / ClusterSize;
        int side = (int)MathF.Ceiling(MathF.Sqrt(clusters));
        float extent = side * ClusterPitch;
        Static(ctx, "Ground", new Vector3(extent / 2, -0.5f, extent / 2), new Vector3(extent + 4, 1, extent + 4), false);

        int interactive = Layers.NameToLayer(ctx, "InteractiveObject");
        var bodies = new List<Rigidbody>(n);
        var lively = new List<Rigidbody>();
        for (int c = 0; c < clusters && bodies.Count < n; c++)
        {
            var cell = new Vector3((c % side + 0.5f) * ClusterPitch, 0f, (c / side + 0.5f) * ClusterPitch);
            var at = cell + new Vector3(Jitter(rng, 0.4f), 0, Jitter(rng, 0.4f));
            Cluster(ctx, rng, c, at, Jitter(rng, 180f), interactive, bodies, lively, n);
            // Beside every fourth cluster a fence, over every fourth (others) an area trigger such as a
            // flower bed or a task zone: so much scenery per cluster, whatever the size of the yard.
            if (c % 4 == 1)
                Static(ctx, "Fence", cell + new Vector3(0, 0.4f, ClusterPitch / 2 - 0.05f), new Vector3(ClusterPitch * 0.8f, 0.8f, 0.06f), false);
            if (c % 4 == 3)
                Static(ctx, "Area", cell + new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 1.6f), true);
        }

        var goose = ctx.CreateObject("Goose");
        goose.Layer = Layers.NameToLayer(ctx, "Player");
        goose.Transform.Position = new Vector3(ClusterPitch * 0.5f, 0.01f, 0.2f);
        var cc = goose.AddComponent<CharacterController>();
        cc.Radius = 0.12f;
        cc.Height = 0.45f;
        cc.Center = new Vector3(0, 0.245f, 0);
        cc.StepOffset = 0.1f;
        var honk = ctx.CreateObject("Honk", goose.Transform);
        honk.Layer = goose.Layer;
        var reach = honk.AddComponent<SphereCollider>();
        reach.Radius = 0.5f;
        reach.IsTrigger = true;
        honk.AddComponent<TriggerCount>();
        goose.AddComponent<BenchGoose>().Extent = extent;

        var stirrer = ctx.CreateObject("Stirrer").AddComponent<BenchStirrer>();
        stirrer.Lively = lively;
        return bodies;
    }

    private static void Cluster(EngineContext ctx, Random rng, int c, Vector3 at, float yaw, int layer,
        List<Rigidbody> bodies, List<Rigidbody> lively, int n)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Vector3 Place(Vector3 local) => at + Vector3.Transform(local, rot);
        float s = 0.8f + 0.4f * (float)rng.NextDouble();
        var crate = new Vector3(0.32f, 0.28f, 0.3f) * s;
        var box = new Vector3(0.18f, 0.12f, 0.16f) * s;
        // Two crates stacked, just clear of each other and the ground so they settle into contact.
        Prop(ctx, bodies, n, "Crate", Place(new Vector3(0, crate.Y / 2 + 0.002f, 0)), rot, layer, 1.5f, Shape.Box, crate);
        Prop(ctx, bodies, n, "Crate", Place(new Vector3(0.02f, crate.Y * 1.5f + 0.006f, 0)), rot, layer, 1.2f, Shape.Box, crate);
        // Two boxes side by side, touching.
        Prop(ctx, bodies, n, "Box", Place(new Vector3(0.5f, box.Y / 2 + 0.002f, 0)), rot, layer, 0.4f, Shape.Box, box);
        Prop(ctx, bodies, n, "Box", Place(new Vector3(0.5f + box.X + 0.001f, box.Y / 2 + 0.002f, 0)), rot, layer, 0.4f, Shape.Box, box);
        // One loose thing a little apart.
        var loose = (c % 3) switch
        {
            0 => Prop(ctx, bodies, n, "Ball", Place(new Vector3(-0.5f, 0.09f, 0.3f)), rot, layer, 0.3f, Shape.Sphere, new Vector3(0.08f)),
            1 => Prop(ctx, bodies, n, "Bottle", Place(new Vector3(-0.5f, 0.05f, 0.3f)), rot, layer, 0.3f, Shape.Capsule, new Vector3(0.045f, 0.26f, 0)),
            _ => Prop(ctx, bodies, n, "Stick", Place(new Vector3(-0.5f, 0.03f, 0.3f)), rot, layer, 0.2f, Shape.Box, new Vector3(0.3f, 0.04f, 0.05f)),
        };
        if (loose != null && c % 2 == 0) lively.Add(loose);
    }

    private enum Shape { Box, Sphere, Capsule }

    private static Rigidbody? Prop(EngineContext ctx, List<Rigidbody> bodies, int n, string name, Vector3 position, Quaternion rotation,
        int layer, float mass, Shape shape, Vector3 size)
    {
        if (bodies.Count >= n) return null;
        var go = ctx.CreateObject(name + bodies.Count);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        Vector3 bounds;
        switch (shape)
        {
            case Shape.Box:
                go.AddComponent<BoxCollider>().Size = size;
                bounds = size;
                break;
            case Shape.Sphere:
                go.AddComponent<SphereCollider>().Radius = size.X;
                bounds = new Vector3(size.X * 2);
                break;
            default:
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Radius = size.X;
                cap.Height = size.Y;
                cap.Direction = 0; // lying on its side
                bounds = new Vector3(size.Y, size.X * 2, size.X * 2);
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        s_Colliders += 2;
        // The pick-up zone the goose's beak looks for, wider and taller than the thing itself.
        var zone = ctx.CreateObject("Zone", go.Transform);
        zone.Layer = layer;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = bounds + new Vector3(0.16f, 0.3f, 0.16f);
        trigger.Center = new Vector3(0, 0.15f, 0);
        zone.AddComponent<TriggerCount>();
        bodies.Add(rb);
        return rb;
    }

    private static void Static(EngineContext ctx, string name, Vector3 position, Vector3 size, bool trigger)
    {
        var go = ctx.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (trigger) go.AddComponent<TriggerCount>();
        s_Colliders++;
    }

    private static float Jitter(Random rng, float amount) => ((float)rng.NextDouble() * 2f - 1f) * amount;

    // ---- the table ----

    private static void Print(List<Row> rows, int frames, int runs)
    {
        var first = rows[0];
        double basePerBody = first.MedianMs / first.Bodies;
        Console.WriteLine($"physics scaling: {frames} frames of 1/60 s after {Settle} settling, one step a frame, single-threaded; each size's median run of {runs}");
        Console.WriteLine("| bodies | colliders | trigger pairs | trigger checks | awake | update ms median / p99 | µs per body | per body vs first | sync | library step | contacts | triggers | rest of frame | B/frame |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            double perBody = r.MedianMs / r.Bodies;
            double physics = r.PartMs.Sum();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Bodies} | {r.Colliders} | {r.TriggerPairs} | {r.TriggerChecks:0} | {r.Awake:0} | {r.MedianMs:0.000} / {r.P99Ms:0.000} | {perBody * 1000:0.00} | {perBody / basePerBody:0.00}× " +
                $"| {r.PartMs[0]:0.000} | {r.PartMs[1]:0.000} | {r.PartMs[2]:0.000} | {r.PartMs[3]:0.000} | {r.MeanMs - physics:0.000} | {r.AllocBytes:0} |"));
        }
        Console.WriteLine("trigger pairs overlap after the last step; trigger checks are the candidate pairs tested a step;");
        Console.WriteLine("sync, library step, contacts (write-back and collision reports) and triggers are the physics step's parts,");
        Console.WriteLine("means in ms a frame; the rest of the frame (components, the goose's moves and queries) is the mean frame less them.");
        Console.WriteLine("The library step by its own stages (ms a frame):");
        var names = PhysicsStats.LibraryStages;
        Console.WriteLine("| bodies | " + string.Join(" | ", names) + " |");
        Console.WriteLine("|---:|" + string.Concat(Enumerable.Repeat("---:|", names.Count)));
        foreach (var r in rows)
            Console.WriteLine($"| {r.Bodies} | " + string.Join(" | ", r.StageMs.Select(ms => ms.ToString("0.000", CultureInfo.InvariantCulture))) + " |");
    }
}

/// <summary>Hears the trigger reports of its object, as a game's prop or area would.</summary>
internal sealed class TriggerCount : Component
{
    public int Enters, Stays, Exits;
    protected override void OnTriggerEnter(Collider other) => Enters++;
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>Kicks the lively props in turn, each about every three seconds, so some bodies always move.</summary>
internal sealed class BenchStirrer : Component
{
    public List<Rigidbody> Lively = new();
    private int m_Next, m_Step;
    private readonly Random m_Random = new(7);

    protected override void FixedUpdate()
    {
        if (Lively.Count == 0) return;
        // Spread the kicks so each body gets one every 180 steps.
        m_Step++;
        int due = (int)((long)m_Step * Lively.Count / 180) - (int)((long)(m_Step - 1) * Lively.Count / 180);
        for (int i = 0; i < due; i++)
        {
            var rb = Lively[m_Next];
            m_Next = (m_Next + 1) % Lively.Count;
            float a = (float)m_Random.NextDouble() * MathF.Tau;
            rb.AddForce(new Vector3(MathF.Cos(a), 1.2f, MathF.Sin(a)) * 0.9f, ForceMode.VelocityChange);
        }
    }
}

/// <summary>Walks the goose round the yard at a run, pushing what it meets, with the queries a goose makes.</summary>
internal sealed class BenchGoose : Component
{
    public float Extent;
    private readonly List<Collider> m_Near = new(32);
    private CharacterController m_Controller = null!;
    private float m_T;
    public int Hits;

    protected override void Start() => m_Controller = GameObject.GetComponent<CharacterController>()!;

    protected override void Update()
    {
        var cc = m_Controller;
        m_T += Time.DeltaTime;
        // A loop round the middle of the yard, a lap every ~40 s.
        float r = Extent * 0.3f, a = m_T * 1.05f / MathF.Max(r, 0.5f);
        var centre = new Vector3(Extent / 2, 0, Extent / 2);
        var target = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        var pos = Transform.Position;
        var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        var step = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * MathF.Min(1.05f * Time.DeltaTime, to.Length()) : Vector3.Zero;
        cc.Move(step + new Vector3(0, -0.3f * Time.DeltaTime, 0));
        if (Physics.Raycast(pos + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out _, 1f)) Hits++;
        Hits += Physics.OverlapSphere(pos + new Vector3(0, 0.2f, 0), 0.4f, m_Near, Physics.AllLayers, true);
        m_Near.Clear();
    }
}
