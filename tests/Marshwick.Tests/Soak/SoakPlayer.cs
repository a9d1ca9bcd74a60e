using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;

namespace Marshwick.Tests.Soak;

/// <summary>
/// A player that never tires: random but legal input, one decision every so often. It finds what
/// it can press the way a finger does: every shown, interactable control whose centre a tap would
/// reach (nothing drawn above it), so whatever form is on top is what it plays with, and new
/// screens are played without the soak knowing them. In a level it also steers the stick, holds
/// buttons and presses the game's keys; when its time in the level is up it pauses and clicks its
/// way out.
/// </summary>
internal sealed class SoakPlayer(EngineContext ctx, Random random, string joystickName)
{
    private const int Finger = 7;
    private static readonly Key[] LevelKeys = [Key.Space, Key.E, Key.Q, Key.Tab, Key.Escape, Key.LeftShift];
    private static readonly Key[] MenuKeys = [Key.Escape, Key.Enter, Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Space];

    private readonly List<Component> m_Scratch = new();
    private readonly List<(GameObject go, Vector2 at)> m_Reachable = new();
    private int m_Wait;
    private Key m_TappedKey = Key.None;
    private Key m_HeldKey = Key.None;
    private int m_HeldKeyFrames;
    // A finger on the screen: from, to, frames so far and in all.
    private bool m_Touching;
    private Vector2 m_From, m_To;
    private int m_TouchFrame, m_TouchFrames;

    /// <summary>What the player did last, for failure reports.</summary>
    public string LastAction { get; private set; } = "nothing yet";
    public long Actions { get; private set; }
    /// <summary>Controls tapped or held, by path, with how often.</summary>
    public Dictionary<string, int> Touched { get; } = new();

    /// <summary>True when the player has played the level long enough and looks for the way out.</summary>
    public bool WantsOut { get; set; }

    /// <summary>Keeps the hands still for <paramref name="frames"/> frames (the soak is counting).</summary>
    public void Rest(int frames)
    {
        LetGo();
        m_Wait = Math.Max(m_Wait, frames);
    }

    /// <summary>Lets go of everything: stick, keys, finger.</summary>
    public void LetGo()
    {
        if (m_HeldKey != Key.None) ctx.Input.SetScriptKey(m_HeldKey, false);
        m_HeldKey = Key.None;
        if (m_TappedKey != Key.None) ctx.Input.SetScriptKey(m_TappedKey, false);
        m_TappedKey = Key.None;
        if (m_Touching) EventSystem.Of(ctx).SetTouch(Finger, m_To, false);
        m_Touching = false;
        Stick()?.SetScriptValue(null);
    }

    public void BeforeFrame(bool inLevel)
    {
        if (m_TappedKey != Key.None) { ctx.Input.SetScriptKey(m_TappedKey, false); m_TappedKey = Key.None; }
        if (m_HeldKey != Key.None && --m_HeldKeyFrames <= 0) { ctx.Input.SetScriptKey(m_HeldKey, false); m_HeldKey = Key.None; }
        if (m_Touching) MoveFinger();
        if (--m_Wait > 0) return;
        Actions++;
        if (inLevel) PlayLevel();
        else PlayScreens();
    }

    private void PlayLevel()
    {
        if (WantsOut)
        {
            // Pause, then click whatever the pause (or any other) form offers until the menu comes.
            if (random.Next(3) == 0) TapKey(Key.Escape, "key Escape (wants out)");
            else if (!PressSomething()) TapKey(Key.Escape, "key Escape (wants out, nothing to click)");
            m_Wait = random.Next(15, 60);
            return;
        }
        switch (random.Next(100))
        {
            case < 30:
                {
                    float angle = random.NextSingle() * MathF.Tau, length = 0.3f + 0.7f * random.NextSingle();
                    var v = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
                    Stick()?.SetScriptValue(v);
                    LastAction = $"stick {v.X:0.00} {v.Y:0.00}";
                    m_Wait = random.Next(20, 180);
                    break;
                }
            case < 38:
                Stick()?.SetScriptValue(null);
                LastAction = "release stick";
                m_Wait = random.Next(5, 60);
                break;
            case < 63:
                PressSomething();
                m_Wait = random.Next(10, 60);
                break;
            case < 71:
                PressSomething(random.Next(20, 120));
                m_Wait = random.Next(10, 40);
                break;
            case < 85:
                {
                    var key = LevelKeys[random.Next(LevelKeys.Length)];
                    if (key == Key.LeftShift) HoldKey(key, random.Next(20, 150));
                    else TapKey(key, $"key {key}");
                    m_Wait = random.Next(5, 40);
                    break;
                }
            case < 92:
                LastAction = "idle";
                m_Wait = random.Next(30, 120);
                break;
            default:
                Drag();
                m_Wait = random.Next(10, 40);
                break;
        }
    }

    private void PlayScreens()
    {
        switch (random.Next(100))
        {
            case < 65:
                PressSomething();
                m_Wait = random.Next(20, 90);
                break;
            case < 75:
                Drag();
                m_Wait = random.Next(20, 60);
                break;
            case < 85:
                {
                    var key = MenuKeys[random.Next(MenuKeys.Length)];
                    TapKey(key, $"key {key}");
                    m_Wait = random.Next(10, 40);
                    break;
                }
            default:
                LastAction = "idle";
                m_Wait = random.Next(30, 150);
                break;
        }
    }

    private VirtualJoystick? Stick() => VirtualJoystick.Find(ctx, joystickName);

    private void TapKey(Key key, string what)
    {
        ctx.Input.SetScriptKey(key, true);
        m_TappedKey = key;
        LastAction = what;
    }

    private void HoldKey(Key key, int frames)
    {
        if (m_HeldKey != Key.None) ctx.Input.SetScriptKey(m_HeldKey, false);
        ctx.Input.SetScriptKey(key, true);
        m_HeldKey = key;
        m_HeldKeyFrames = frames;
        LastAction = $"hold key {key} for {frames} frames";
    }

    // A finger on a control a tap would reach, for some frames: two are a tap.
    private bool PressSomething(int frames = 2)
    {
        if (!PickReachable(out var go, out var at)) { LastAction = "nothing reachable to press"; return false; }
        Touch(at, at, frames);
        var path = ShortPath(go);
        Touched[path] = Touched.GetValueOrDefault(path) + 1;
        LastAction = frames <= 2 ? $"tap '{path}'" : $"hold '{path}' for {frames} frames";
        return true;
    }

    private void Drag()
    {
        var from = RandomPoint();
        var to = RandomPoint();
        int frames = random.Next(10, 40);
        Touch(from, to, frames);
        LastAction = $"drag {from.X:0},{from.Y:0} to {to.X:0},{to.Y:0} over {frames} frames";
    }

    // The control and its form: "SettingForm/Panel/BtnReturn", not the framework's folders above.
    private static string ShortPath(GameObject go)
    {
        var parts = go.Transform.GetPath().Split('/');
        return string.Join('/', parts.Skip(Math.Max(0, parts.Length - 3)));
    }

    private Vector2 RandomPoint() => new(random.NextSingle() * ctx.Screen.Width, random.NextSingle() * ctx.Screen.Height);

    private void Touch(Vector2 from, Vector2 to, int frames)
    {
        if (m_Touching) EventSystem.Of(ctx).SetTouch(Finger, m_To, false);
        m_From = from;
        m_To = to;
        m_TouchFrame = 0;
        m_TouchFrames = Math.Max(2, frames);
        m_Touching = true;
        MoveFinger();
    }

    // Down on the first frame, moving towards the end point, up on the last.
    private void MoveFinger()
    {
        m_TouchFrame++;
        bool last = m_TouchFrame >= m_TouchFrames;
        float t = Math.Min(1f, (m_TouchFrame - 1) / (float)Math.Max(1, m_TouchFrames - 2));
        EventSystem.Of(ctx).SetTouch(Finger, Vector2.Lerp(m_From, m_To, t), !last);
        if (last) m_Touching = false;
    }

    /// <summary>A random control a tap would reach now, and the point to tap.</summary>
    private bool PickReachable(out GameObject go, out Vector2 at)
    {
        FindReachable();
        go = null!;
        at = default;
        if (m_Reachable.Count == 0) return false;
        (go, at) = m_Reachable[random.Next(m_Reachable.Count)];
        return true;
    }

    private void FindReachable()
    {
        m_Reachable.Clear();
        var ui = UiSystem.Of(ctx);
        ui.Rebuild();
        // Sorted for a stable order, so one seed plays the same game.
        foreach (var canvas in ui.SortedCanvases)
        {
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled) continue;
            m_Scratch.Clear();
            canvas.GameObject.GetComponentsInChildren(m_Scratch);
            foreach (var c in m_Scratch)
            {
                if (c is VirtualJoystick || !c.IsActiveAndEnabled) continue;
                if (c is not (IPointerClickHandler or IPointerDownHandler)) continue;
                if (c is Selectable s && !s.IsInteractable()) continue;
                var rt = c.GameObject.GetComponent<RectTransform>();
                if (rt == null) continue;
                var centre = rt.ScreenRect.Center;
                if (centre.X < 0 || centre.Y < 0 || centre.X > ctx.Screen.Width || centre.Y > ctx.Screen.Height) continue;
                // Reachable when a tap on its centre lands on it (or on a child that hands the tap up to it).
                var hit = ui.Raycast(centre)?.GameObject;
                if (hit == null) continue;
                var taker = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit);
                if (taker != c.GameObject) continue;
                if (m_Reachable.Exists(r => r.go == c.GameObject)) continue;
                m_Reachable.Add((c.GameObject, centre));
            }
        }
    }
}
