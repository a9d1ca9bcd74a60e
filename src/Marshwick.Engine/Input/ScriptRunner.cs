using System.Globalization;

namespace Marshwick.Engine;

/// <summary>Outcome of one script command for the current frame.</summary>
public enum ScriptStep
{
    /// <summary>Done; the next command runs in the same frame.</summary>
    Next,
    /// <summary>Done; the next command runs next frame.</summary>
    NextFrame,
    /// <summary>Not done yet; call again next frame.</summary>
    Again,
}

/// <summary>
/// Scripted input: one command a line, '#' starts a comment. Commands drive the same input
/// state a player's devices do. Later layers register more commands (stick, press, click ...).
/// </summary>
public sealed class ScriptRunner
{
    public delegate ScriptStep Command(ScriptRunner runner, string[] args, int callCount);

    private readonly EngineContext m_Context;
    private readonly List<(int line, string[] words)> m_Lines = new();
    private readonly Dictionary<string, Command> m_Commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Key> m_KeysToRelease = new();
    private int m_Index;
    private int m_CallCount;
    private int m_WaitLeft = -1;

    public ScriptRunner(EngineContext context, string name, string text)
    {
        m_Context = context;
        Name = name;
        Parse(text);
        RegisterBuiltIns();
    }

    public string Name { get; }
    public EngineContext Context => m_Context;
    public bool Finished => m_Index >= m_Lines.Count;
    public bool QuitRequested { get; private set; }
    /// <summary>Set when an expectation failed; the host exits with code 3.</summary>
    public string? Failure { get; private set; }
    /// <summary>Asked to take a screenshot into this file at the end of the frame.</summary>
    public Action<string>? ScreenshotHandler { get; set; }
    public int CurrentLine => m_Index < m_Lines.Count ? m_Lines[m_Index].line : -1;

    public static ScriptRunner FromFile(EngineContext ctx, string path) => new(ctx, Path.GetFileName(path), File.ReadAllText(path));

    public void Register(string name, Command command) => m_Commands[name] = command;

    public void Fail(string message)
    {
        Failure ??= $"{Name}:{CurrentLine}: {message}";
        Log.EngineError($"Script failed: {Failure}");
        QuitRequested = true;
    }

    private void Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].Trim();
            if (l.Length == 0 || l.StartsWith('#')) continue;
            // The rest of an expect-log line is literal text, '#' included.
            var words = SplitCommand(l);
            if (words.Length > 0) m_Lines.Add((i + 1, words));
        }
    }

    private static string[] SplitCommand(string line)
    {
        int sp = line.IndexOf(' ');
        string head = sp < 0 ? line : line[..sp];
        string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
        if (head.Equals("expect-log", StringComparison.OrdinalIgnoreCase) || head.Equals("expect-no-log", StringComparison.OrdinalIgnoreCase) || head.Equals("log", StringComparison.OrdinalIgnoreCase))
            return rest.Length == 0 ? [head] : [head, rest];
        var parts = new List<string> { head };
        if (rest.Length > 0) parts.AddRange(rest.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return parts.ToArray();
    }

    /// <summary>Runs commands for this frame; call once per frame before the engine ticks.</summary>
    public void BeforeFrame()
    {
        foreach (var k in m_KeysToRelease) m_Context.Input.SetScriptKey(k, false);
        m_KeysToRelease.Clear();
        int guard = 0;
        while (!Finished && !QuitRequested && guard++ < 1000)
        {
            var (_, words) = m_Lines[m_Index];
            ScriptStep step;
            if (!m_Commands.TryGetValue(words[0], out var cmd))
            {
                Fail($"unknown command '{words[0]}'");
                return;
            }
            try { step = cmd(this, words[1..], m_CallCount++); }
            catch (Exception ex) { Fail($"'{string.Join(' ', words)}' threw {ex.GetType().Name}: {ex.Message}"); return; }
            if (step == ScriptStep.Again) return;
            m_Index++;
            m_CallCount = 0;
            if (step == ScriptStep.NextFrame) return;
        }
    }

    /// <summary>Presses a key for exactly one frame.</summary>
    public void TapKey(Key key)
    {
        m_Context.Input.SetScriptKey(key, true);
        m_KeysToRelease.Add(key);
    }

    public static bool TryParseKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) return Enum.TryParse("Alpha" + name, out key);
        var n = name.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "return" => "Enter",
            "shift" => "LeftShift",
            "ctrl" or "control" => "LeftControl",
            "alt" => "LeftAlt",
            _ => name,
        };
        return Enum.TryParse(n, ignoreCase: true, out key) && key != Key.None && key != Key.Count;
    }

    public static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private void RegisterBuiltIns()
    {
        Register("wait", (r, a, n) =>
        {
            int frames = a.Length > 0 ? int.Parse(a[0], CultureInfo.InvariantCulture) : 1;
            if (n == 0) r.m_WaitLeft = frames;
            if (r.m_WaitLeft-- > 0) return ScriptStep.Again;
            return ScriptStep.Next;
        });
        Register("key", (r, a, _) =>
        {
            if (a.Length < 1 || !TryParseKey(a[0], out var k)) { r.Fail($"unknown key '{(a.Length > 0 ? a[0] : "")}'"); return ScriptStep.Next; }
            r.TapKey(k);
            return ScriptStep.NextFrame;
        });
        Register("keydown", (r, a, _) =>
        {
            if (a.Length < 1 || !TryParseKey(a[0], out var k)) { r.Fail("unknown key"); return ScriptStep.Next; }
            r.m_Context.Input.SetScriptKey(k, true);
            return ScriptStep.Next;
        });
        Register("keyup", (r, a, _) =>
        {
            if (a.Length < 1 || !TryParseKey(a[0], out var k)) { r.Fail("unknown key"); return ScriptStep.Next; }
            r.m_Context.Input.SetScriptKey(k, false);
            return ScriptStep.Next;
        });
        Register("expect-log", (r, a, _) =>
        {
            var text = a.Length > 0 ? a[0] : "";
            if (!r.m_Context.Capture.Contains(text)) r.Fail($"no log line contains \"{text}\"");
            return ScriptStep.Next;
        });
        Register("expect-no-log", (r, a, _) =>
        {
            var text = a.Length > 0 ? a[0] : "";
            if (r.m_Context.Capture.Contains(text)) r.Fail($"a log line contains \"{text}\"");
            return ScriptStep.Next;
        });
        Register("log", (r, a, _) => { Log.Engine($"script: {(a.Length > 0 ? a[0] : "")}"); return ScriptStep.Next; });
        Register("screenshot", (r, a, _) =>
        {
            if (a.Length < 1) { r.Fail("screenshot needs a file name"); return ScriptStep.Next; }
            if (r.ScreenshotHandler == null) Log.EngineWarning($"Screenshot '{a[0]}' skipped: no window.");
            else r.ScreenshotHandler(a[0]);
            return ScriptStep.NextFrame;
        });
        Register("quit", (r, _, _) => { r.QuitRequested = true; return ScriptStep.Next; });
    }
}
