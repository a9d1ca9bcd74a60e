using System.Diagnostics;
using System.Globalization;
using System.Text;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests.Soak;

/// <summary>
/// Plays the whole game headless for a number of frames with a <see cref="SoakPlayer"/>: boots it
/// as the host does, answers its adverts, starts it again when the player quits, and watches every
/// log line. Each time the menu comes back it lets the game settle and counts what the game holds
/// (<see cref="SoakCounts"/>); it samples the managed heap along the way.
/// </summary>
internal sealed class SoakRun : IDisposable
{
    public const float Step = 1f / 60f;
    // The menu is counted after this long without input: forms have faded, clicks have sounded.
    private const int SettleFrames = 240;
    // A loading screen or a preload that lasts this long is stuck.
    private const int StuckFrames = 60 * 60;
    private const int LevelListFrames = 40;
    private const int MaxFailures = 20;

    private readonly int m_Seed;
    private readonly Random m_Random;
    private readonly TempDir m_Data = new();
    private readonly List<int> m_Levels = [Constant.IdInterval.Level];
    private EngineContext? m_Ctx;
    private SoakNativeSide? m_Side;
    private SoakPlayer? m_Player;
    private Marshwick.Framework.ProcedureBase? m_LastProcedure;
    private long m_ProcedureSince;
    private long m_SettleUntil = -1;
    private long m_LevelUntil;
    private long m_LevelListSince = -1;
    private readonly Queue<string> m_RecentLines = new();
    private GameObject? m_Goose;
    private Dictionary<string, string>? m_SettingsAtQuit;
    private readonly List<int> m_MenuBoots = new();
    private System.Numerics.Vector3 m_GooseWas;
    private string? m_LinesBeforeFailure;

    public SoakRun(int seed)
    {
        m_Seed = seed;
        m_Random = new Random(seed);
    }

    public long Frames { get; private set; }
    public int Boots { get; private set; }
    public int MenuVisits { get; private set; }
    public long PlayerActions { get; private set; }
    public int RewardedAsked { get; private set; }
    public int RewardsGiven { get; private set; }
    public TimeSpan Wall { get; private set; }
    /// <summary>How far the goose walked, in metres on the ground: proof the player really played.</summary>
    public double GooseWalked { get; private set; }
    public SortedDictionary<string, int> Touched { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<int, int> LevelsVisited { get; } = new();
    public IReadOnlyList<int> KnownLevels => m_Levels;
    public List<string> Failures { get; } = new();
    public List<string> Notes { get; } = new();
    /// <summary>Each distinct warning text, with how often it came (not failures, but worth a look).</summary>
    public SortedDictionary<string, int> Warnings { get; } = new(StringComparer.Ordinal);
    /// <summary>Counts each time the menu had settled, in order.</summary>
    public List<SoakCounts> MenuCounts { get; } = new();
    /// <summary>
    /// Managed heap after a full collection, by frame, taken in levels that have been running a
    /// while: one kind of moment, so samples compare (the menu after a fresh start holds less).
    /// </summary>
    public List<(long frame, long bytes, string made)> Heap { get; } = new();

    public void Play(long frames)
    {
        var clock = Stopwatch.StartNew();
        long heapEvery = Math.Max(120, frames / 400);
        Boot();
        while (Frames < frames && Failures.Count < MaxFailures)
        {
            var ctx = m_Ctx!;
            ctx.MakeCurrent();
            if (ctx.QuitRequested)
            {
                // The player quit: the game goes down as the host takes it down, and comes back
                // with every setting it had (progress, choices, switches).
                Collect();
                m_SettingsAtQuit = Settings();
                Shutdown();
                Boot();
                CompareSettings();
                continue;
            }
            m_Side!.Update();
            bool inLevel = m_LastProcedure is ProcedureMain;
            if (Frames < m_SettleUntil) m_Player!.Rest(1);
            else m_Player!.BeforeFrame(inLevel);
            try { ctx.Tick(Step); }
            catch (Exception ex) { Fail($"the frame threw {ex}"); }
            Frames++;
            ScanLog();
            Watch();
            if (Frames % heapEvery == 0 && m_LastProcedure is ProcedureMain && Frames - m_ProcedureSince > SettleFrames)
                Heap.Add((Frames, GC.GetTotalMemory(forceFullCollection: true), $"{Boots}|{SoakCounts.MadeSinceStart()}"));
        }
        Collect();
        Wall = clock.Elapsed;
    }

    private void Boot()
    {
        Boots++;
        ComponentTypes.Register(typeof(FrameworkComponent).Assembly);
        ComponentTypes.Register(typeof(GameEntry).Assembly);
        var options = new EngineOptions
        {
            ContentRoot = Repo.Root, Layout = GameStart.Content, DataDirectory = m_Data.Path, Headless = true,
            Seed = m_Random.Next(), DeviceLanguage = "English",
        };
        m_Ctx = new EngineContext(options);
        m_Ctx.MakeCurrent();
        m_Side = new SoakNativeSide(m_Ctx, m_Random);
        NativeBridge.Of(m_Ctx).Side = m_Side;
        m_Player = new SoakPlayer(m_Ctx, m_Random, GameForm.JoystickName);
        m_LastProcedure = null;
        m_ProcedureSince = Frames;
        m_SettleUntil = -1;
        if (!GameStart.Start(m_Ctx)) Fail("the game did not start");
        ScanLog();
    }

    private static Dictionary<string, string> Settings()
    {
        var settings = GameEntry.Setting;
        return settings.GetAllSettingNames().ToDictionary(n => n, n => settings.GetString(n) ?? "", StringComparer.Ordinal);
    }

    private void CompareSettings()
    {
        if (m_SettingsAtQuit == null) return;
        var now = Settings();
        var lost = m_SettingsAtQuit.Where(kv => !now.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => $"{kv.Key}={kv.Value} (now {now.GetValueOrDefault(kv.Key, "absent")})").ToList();
        if (lost.Count > 0) Fail($"settings lost across a restart: {string.Join(", ", lost)}");
        SettingsKept = Math.Max(SettingsKept, now.Count);
    }

    /// <summary>The most settings carried across a restart: proof that restarts kept progress.</summary>
    public int SettingsKept { get; private set; }

    private void Collect()
    {
        if (m_Side != null) { RewardedAsked += m_Side.RewardedAsked; RewardsGiven += m_Side.RewardsGiven; }
        if (m_Player != null)
        {
            PlayerActions += m_Player.Actions;
            foreach (var (path, n) in m_Player.Touched) Touched[path] = Touched.GetValueOrDefault(path) + n;
        }
        m_Side = null;
        m_Player = null;
    }

    private void Shutdown()
    {
        if (m_Ctx == null) return;
        m_Ctx.MakeCurrent();
        try { m_Ctx.Dispose(); }
        catch (Exception ex) { Fail($"shutting the game down threw {ex}"); }
        ScanLog(m_Ctx);
        m_Ctx = null;
    }

    // Where the game is, and what the soak does about it.
    private void Watch()
    {
        var current = GameEntry.Procedure?.CurrentProcedure;
        if (!ReferenceEquals(current, m_LastProcedure))
        {
            m_LastProcedure = current;
            m_ProcedureSince = Frames;
            switch (current)
            {
                case ProcedureMenu:
                    MenuVisits++;
                    m_SettleUntil = Frames + SettleFrames;
                    ChooseLevel();
                    break;
                case ProcedureMain:
                    int level = GameEntry.DataNode.GetData(Constant.GameData.CurrentLevel, 0);
                    LevelsVisited[level] = LevelsVisited.GetValueOrDefault(level) + 1;
                    m_LevelUntil = Frames + m_Random.Next(20 * 60, 90 * 60);
                    m_Player!.WantsOut = false;
                    break;
            }
        }
        if (current is ProcedureMain)
        {
            LearnLevels();
            TrackGoose();
            if (Frames >= m_LevelUntil) m_Player!.WantsOut = true;
            if (Frames - m_LevelUntil == 60 * 60 * 5) Notes.Add($"frame {Frames}: five minutes of trying to leave level {GameEntry.DataNode.GetData(Constant.GameData.CurrentLevel, 0)} ({m_Player!.LastAction})");
        }
        else if (current is ProcedureMenu) WorkThroughLevelList();
        if (current is not (ProcedureMenu or ProcedureMain) && Frames - m_ProcedureSince == StuckFrames)
            Fail($"stuck in {current?.GetType().Name ?? "no procedure"} for {StuckFrames / 60} s");
        if (Frames == m_SettleUntil && current is ProcedureMenu)
        {
            MenuCounts.Add(SoakCounts.Take(m_Ctx!, Frames, measureHeap: true));
            m_MenuBoots.Add(Boots);
        }
    }

    private void TrackGoose()
    {
        if (m_Goose == null || m_Goose.IsDestroyed || !m_Goose.ActiveInHierarchy)
        {
            m_Goose = m_Ctx!.Scenes.FindWithTag(Constant.Tag.Player);
            if (m_Goose != null) m_GooseWas = m_Goose.Transform.Position;
            return;
        }
        var now = m_Goose.Transform.Position;
        var step = now - m_GooseWas;
        // A teleport to a born point is no walk.
        double flat = Math.Sqrt(step.X * step.X + step.Z * step.Z);
        if (flat < 0.5) GooseWalked += flat;
        m_GooseWas = now;
    }

    // The level the menu starts next: the least played one, as a player working through the list
    // would pick it (a level list, when the game shows one, picks again by its own clicks).
    private void ChooseLevel()
    {
        int next = m_Levels.OrderBy(l => LevelsVisited.GetValueOrDefault(l)).ThenBy(l => l).First();
        GameEntry.DataNode.SetData(Constant.GameData.CurrentLevel, next);
    }

    // The level list picks the level by its entries, and locked ones open only through their video.
    // Once the list has been shown a moment (the player may poke at it first), the soak goes on like a player working through
    // it: it unlocks the least played level (as its watched video would) and starts it.
    private void WorkThroughLevelList()
    {
        var form = GameEntry.UI?.GetUIForm(AssetUtility.GetUIFormAsset(nameof(LevelForm)))?.Logic as LevelForm;
        if (form is not { Visible: true, ProcedureMenu: not null }) { m_LevelListSince = -1; return; }
        if (m_LevelListSince < 0) m_LevelListSince = Frames;
        if (Frames - m_LevelListSince < LevelListFrames) return;
        m_LevelListSince = -1;
        int next = GameEntry.DataNode.GetData(Constant.GameData.CurrentLevel, Constant.IdInterval.Level);
        if (!LevelForm.IsUnlocked(next)) LevelForm.UnlockLevel(next);
        form.EnterGame(next);
    }

    // The level scene has one born point per level; every one it has is a level to visit.
    private void LearnLevels()
    {
        for (int n = m_Levels.Count; ; n++)
        {
            int id = Constant.IdInterval.Level + n;
            if (m_Ctx!.Scenes.Find(GameBase.BornPointName(id)) == null) break;
            m_Levels.Add(id);
        }
    }

    private void ScanLog(EngineContext? ctx = null)
    {
        ctx ??= m_Ctx;
        if (ctx == null || ctx.Capture.Count == 0) return;
        var lines = ctx.Capture.Entries;
        ctx.Capture.Clear();
        foreach (var e in lines)
        {
            m_RecentLines.Enqueue(Log.Format(e));
            if (m_RecentLines.Count > 12) m_RecentLines.Dequeue();
            if (e.Level >= LogLevel.Error) Fail(Log.Format(e));
            else if (e.Level == LogLevel.Warning) Warnings[e.Message] = Warnings.GetValueOrDefault(e.Message) + 1;
        }
    }

    private void Fail(string what)
    {
        if (Failures.Count >= MaxFailures) return;
        string where = m_LastProcedure?.GetType().Name ?? "boot";
        m_LinesBeforeFailure ??= string.Join("\n  ", m_RecentLines);
        Failures.Add($"seed {m_Seed}, frame {Frames} ({where}, after {m_Player?.LastAction ?? "nothing"}): {what}");
    }

    /// <summary>The figures of the run, for the test output and the README's full soak.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"Soak, seed {m_Seed}: {Frames} frames ({Frames * Step / 60:0.0} game minutes) in {Wall.TotalSeconds:0} s, {Boots} boots, {MenuVisits} menu visits, {PlayerActions} player actions.");
        sb.AppendLine(inv, $"Levels known: {string.Join(", ", m_Levels)}; visited: {string.Join(", ", LevelsVisited.Select(kv => $"{kv.Key} x{kv.Value}"))}.");
        sb.AppendLine(inv, $"Up to {SettingsKept} settings carried across a restart. The goose walked {GooseWalked:0} m. Rewarded videos asked {RewardedAsked}, rewards sent {RewardsGiven}.");
        sb.AppendLine(inv, $"Controls touched ({Touched.Count}): {string.Join(", ", Touched.Select(kv => $"{kv.Key} x{kv.Value}"))}.");
        if (MenuCounts.Count > 0)
        {
            sb.AppendLine(inv, $"Menu, first settle:  {MenuCounts[0]}");
            if (MenuCounts.Count > 1) sb.AppendLine(inv, $"Menu, second settle: {MenuCounts[1]}");
            sb.AppendLine(inv, $"Menu, last settle:   {MenuCounts[^1]}");
        }
        // Ten points of the curve: the highest sample in each tenth of the run.
        var tenths = Enumerable.Range(0, 10).Select(i => PeakHeap(i / 10.0, (i + 1) / 10.0) / 1024.0 / 1024.0);
        sb.AppendLine(inv, $"Heap in levels, peak (MB) by tenth of the run ({Heap.Count} samples): {string.Join(" ", tenths.Select(v => v.ToString("0.00", inv)))}");
        sb.AppendLine(inv, $"Menu event handlers by visit: {string.Join(" ", MenuCounts.Select(c => c.EventHandlers))}");
        sb.AppendLine(inv, $"Heap growth within one run of the game at like moments: {(HeapGrowth().ratio - 1) * 100:0.0} %.");
        sb.AppendLine(inv, $"Menu heap (MB) by visit: {string.Join(" ", MenuCounts.Select(c => (c.HeapBytes / 1024.0 / 1024.0).ToString("0.00", inv)))}");
        foreach (var n in Notes) sb.AppendLine("Note: " + n);
        foreach (var (w, n) in Warnings.OrderByDescending(kv => kv.Value).Take(15)) sb.AppendLine(inv, $"Warning x{n}: {w}");
        foreach (var f in Failures) sb.AppendLine("FAILURE: " + f);
        if (m_LinesBeforeFailure != null) sb.AppendLine("Log lines up to the first failure:\n  " + m_LinesBeforeFailure);
        return sb.ToString();
    }

    /// <summary>The highest heap sample between two fractions of the frames played (0 when none).</summary>
    public long PeakHeap(double from, double to)
    {
        long peak = 0;
        foreach (var (frame, bytes, _) in Heap)
            if (frame > from * Frames && frame <= to * Frames) peak = Math.Max(peak, bytes);
        return peak;
    }

    /// <summary>
    /// The heap's growth: the largest ratio of a sample to the first sample taken in the same run of
    /// the game after it had made the same forms and entities. What is cached depends on where the
    /// player has been (the mall's preview geese, the comics' pages; some caches outlive one run of
    /// the game in this process), so only such moments compare; a leak grows between them.
    /// </summary>
    public (double ratio, string where) HeapGrowth()
    {
        double worst = 1;
        string where = "";
        void Check(IEnumerable<(long frame, long bytes, string made)> samples, string kind)
        {
            foreach (var same in samples.GroupBy(s => s.made))
            {
                var first = same.First();
                foreach (var s in same)
                {
                    double r = (double)s.bytes / first.bytes;
                    if (r > worst) (worst, where) = (r, $"{kind}: {first.bytes} bytes at frame {first.frame}, {s.bytes} at frame {s.frame}");
                }
            }
        }
        Check(Heap, "in a level");
        Check(MenuCounts.Select((c, i) => (c.Frame, c.HeapBytes, $"{m_MenuBoots[i]}|{c.Made}")), "at the menu");
        return (worst, where);
    }

    public void Dispose()
    {
        Collect();
        Shutdown();
        m_Data.Dispose();
    }
}
