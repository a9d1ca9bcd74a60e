using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Script commands for playing a level: <c>walkto NAME [DISTANCE] [SECONDS]</c> steers the HUD's
/// joystick along a navigation path until the goose stands within DISTANCE (default 0.3) of the
/// named object, measured on the ground; the script fails after SECONDS (default 30) of game time.
/// <c>expect-sound ID</c> fails the script unless the "Sound" row ID started playing within the
/// last three seconds (it waits up to half a second for a sound that is still loading).
/// <c>expect-in-view NAME [FRACTION]</c> fails the script unless the main camera sees at least
/// FRACTION (default 0.5) of the sample points over the named object (<c>goose</c>: the player's
/// goose) in its view and not hidden by another opaque renderer (<see cref="ViewCheck"/>).
/// </summary>
public static class LevelScriptCommands
{
    public const float DefaultArriveDistance = 0.3f;
    public const float DefaultTimeoutSeconds = 30f;
    // A walk has to end: far beyond any level, and at most an hour of game time.
    private const float MaxDistance = 1000f;
    private const float MinTimeoutSeconds = 0.01f;
    private const float MaxTimeoutSeconds = 3600f;
    // Corners closer than this count as passed.
    private const float CornerReached = 0.12f;
    // The path is planned again this often, so a moved target or a shoved goose is followed.
    private const float ReplanSeconds = 0.5f;

    public static void Register(ScriptRunner runner)
    {
        var state = new WalkTo();
        runner.Register("walkto", state.Step, ScriptArg.Word("NAME"),
            ScriptArg.Number("DISTANCE", 0f, MaxDistance).Optional(), ScriptArg.Number("SECONDS", MinTimeoutSeconds, MaxTimeoutSeconds).Optional());
        runner.Register("expect-sound", ExpectSound, ScriptArg.Int("ID", 0, int.MaxValue));
        var view = new ViewCheck();
        runner.Register("expect-in-view", (r, a, _) => ExpectInView(r, a, view), ScriptArg.Word("NAME"),
            ScriptArg.Number("FRACTION", 0f, 1f).Optional());
        // Sounds are watched from the first frame, so a check may come after the sound.
        _ = SoundWatch.Of(runner.Context);
    }

    public const string GooseName = "goose";
    public const float DefaultInViewFraction = 0.5f;

    private static ScriptStep ExpectInView(ScriptRunner r, string[] args, ViewCheck view)
    {
        string name = args[0];
        float wanted = args.Length > 1 ? ScriptRunner.ParseFloat(args[1]) : DefaultInViewFraction;
        var target = name == GooseName ? r.Context.Scenes.FindWithTag(Constant.Tag.Player) : r.Context.Scenes.Find(name);
        var registry = RenderRegistry.Of(r.Context);
        var camera = registry.MainCamera;
        if (target == null) r.Fail($"expect-in-view: no shown object named '{name}'");
        else if (camera == null) r.Fail("expect-in-view: no camera");
        else
        {
            var seen = view.Check(registry, camera, target);
            string summary = $"{seen.Visible} of {seen.Samples} sample points seen, {seen.InView} in view (camera at {Format(camera.Transform.Position)} looking {Format(camera.Transform.Forward)}, {name} at {Format(target.Transform.Position)})";
            if (seen.InView == 0 || seen.Fraction < wanted)
                r.Fail($"expect-in-view {name}: {summary} ({seen.Fraction.ToString("0.00", CultureInfo.InvariantCulture)} < {wanted.ToString("0.00", CultureInfo.InvariantCulture)})");
            else Log.Engine($"expect-in-view {name}: {summary}.");
        }
        return ScriptStep.Next;
    }

    private static string Format(Vector3 v)
        => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.00} {v.Y:0.00} {v.Z:0.00}");

    // Game time: a sound counts when it started within this many seconds before the check.
    private const double RecentSoundSeconds = 3.0;
    private const int SoundWaitFrames = 30;

    private static ScriptStep ExpectSound(ScriptRunner r, string[] args, int callCount)
    {
        int soundId = int.Parse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var row = GameEntry.DataTable?.GetDataTable<DRSound>()?.GetDataRow(soundId);
        if (row == null)
        {
            r.Fail($"expect-sound: no sound row {soundId}");
            return ScriptStep.Next;
        }

        if (SoundWatch.Of(r.Context).PlayedSince(AssetUtility.GetSoundAsset(row.AssetName), r.Context.Time.TimeAsDouble - RecentSoundSeconds))
            return ScriptStep.Next;
        if (callCount < SoundWaitFrames) return ScriptStep.Again;
        r.Fail($"expect-sound: sound {soundId} ({row.AssetName}) was not played");
        return ScriptStep.Next;
    }

    /// <summary>Remembers when each sound asset last started, from the sound manager's success events.</summary>
    private sealed class SoundWatch : IEngineSystem
    {
        private readonly EngineContext m_Context;
        // Room for the level's sounds, so noting a new one does not allocate mid-play.
        private readonly Dictionary<string, double> m_LastPlayed = new(32);
        private readonly EventHandler<GameEventArgs> m_OnPlayed;
        private EventComponent? m_Events;

        private SoundWatch(EngineContext context)
        {
            m_Context = context;
            m_OnPlayed = OnPlayed;
        }

        public static SoundWatch Of(EngineContext ctx) => ctx.GetService(static c => new SoundWatch(c));

        public bool PlayedSince(string assetName, double since)
            => m_LastPlayed.TryGetValue(assetName, out var at) && at >= since;

        public void EarlyUpdate()
        {
            if (m_Events is { IsDestroyed: false }) return;
            m_Events = FrameworkEntry.GetComponent<EventComponent>();
            m_Events?.Subscribe(PlaySoundSuccessEventArgs.EventId, m_OnPlayed);
        }

        private void OnPlayed(object? sender, GameEventArgs e)
        {
            if (e is PlaySoundSuccessEventArgs ne) m_LastPlayed[ne.SoundAssetName] = m_Context.Time.TimeAsDouble;
        }
    }

    private sealed class WalkTo
    {
        private readonly NavMeshPath m_Path = new();
        private GameObject? m_Target;
        private string m_Name = "";
        private float m_Arrive;
        private float m_Timeout;
        private float m_Elapsed;
        private float m_SinceReplan;
        private int m_Corner;

        public ScriptStep Step(ScriptRunner r, string[] args, int callCount)
        {
            var ctx = r.Context;
            if (callCount == 0 && !Begin(r, args)) return ScriptStep.Next;

            var stick = VirtualJoystick.Find(ctx, GameForm.JoystickName);
            if (stick == null) return Fail(r, null, $"walkto: no joystick named '{GameForm.JoystickName}'");
            var goose = ctx.Scenes.FindWithTag(Constant.Tag.Player);
            if (goose == null) return Fail(r, stick, "walkto: no goose (an object tagged 'Player')");
            if (m_Target == null || m_Target.IsDestroyed) return Fail(r, stick, $"walkto: '{m_Name}' is gone");

            var from = goose.Transform.Position;
            var to = m_Target.Transform.Position;
            float distance = Flat(to - from).Length();
            if (distance <= m_Arrive)
            {
                stick.SetScriptValue(null);
                Log.Engine($"walkto {m_Name}: arrived ({distance.ToString("0.00", CultureInfo.InvariantCulture)} m).");
                return ScriptStep.Next;
            }

            m_Elapsed += ctx.Time.DeltaTime;
            if (m_Elapsed > m_Timeout)
                return Fail(r, stick, $"walkto {m_Name}: not reached in {m_Timeout.ToString(CultureInfo.InvariantCulture)} s ({distance.ToString("0.00", CultureInfo.InvariantCulture)} m left)");

            m_SinceReplan += ctx.Time.DeltaTime;
            if (callCount == 0 || m_SinceReplan >= ReplanSeconds)
            {
                m_SinceReplan = 0f;
                m_Corner = 0;
                // A partial path still leads as close as the ground allows; the last stretch is walked straight.
                NavMesh.CalculatePath(from, to, m_Path);
            }

            var aim = NextCorner(from, to);
            var dir = Flat(aim - from);
            if (dir.LengthSquared() < 1e-8f) dir = Flat(to - from);
            if (dir.LengthSquared() < 1e-8f) return ScriptStep.Again;
            dir = Vector3.Normalize(dir);

            // The stick steers relative to the view: express the direction in its own axes.
            var right = stick.WorldDirection(Vector2.UnitX);
            var forward = stick.WorldDirection(Vector2.UnitY);
            var v = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward));
            if (v.LengthSquared() > 1e-8f) v = Vector2.Normalize(v);
            // Ease off near the end so the goose does not overshoot a small target.
            if (distance < 0.5f) v *= MathF.Max(0.35f, distance / 0.5f);
            stick.SetScriptValue(v);
            return ScriptStep.Again;
        }

        private bool Begin(ScriptRunner r, string[] args)
        {
            m_Elapsed = 0f;
            m_SinceReplan = 0f;
            m_Corner = 0;
            m_Path.ClearCorners();
            m_Name = args[0];
            m_Arrive = args.Length > 1 ? ScriptRunner.ParseFloat(args[1]) : DefaultArriveDistance;
            m_Timeout = args.Length > 2 ? ScriptRunner.ParseFloat(args[2]) : DefaultTimeoutSeconds;

            m_Target = r.Context.Scenes.Find(m_Name);
            if (m_Target == null)
            {
                r.Fail($"walkto: no shown object named '{m_Name}'");
                return false;
            }

            return true;
        }

        private Vector3 NextCorner(Vector3 from, Vector3 to)
        {
            var corners = m_Path.Corners;
            while (m_Corner < corners.Count && Flat(corners[m_Corner] - from).Length() < CornerReached) m_Corner++;
            return m_Corner < corners.Count ? corners[m_Corner] : to;
        }

        private static ScriptStep Fail(ScriptRunner r, VirtualJoystick? stick, string message)
        {
            stick?.SetScriptValue(null);
            r.Fail(message);
            return ScriptStep.Next;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
