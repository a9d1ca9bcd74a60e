using System.Globalization;
using System.Text;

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
/// Scripted input: one command a line, '#' starts a comment (except inside the text of a command
/// that takes free text, such as <c>expect-log</c>). Commands drive the same input state a player's
/// devices do. Later layers register more commands (stick, press, click ...), each with its
/// arguments, so <see cref="Check"/> can refuse a bad script before anything runs.
/// </summary>
public sealed class ScriptRunner
{
    public delegate ScriptStep Command(ScriptRunner runner, string[] args, int callCount);

    /// <summary>Larger files are not scripts anyone wrote or recorded.</summary>
    public const int MaxFileBytes = 4 << 20;

    private sealed record Entry(Command Run, ScriptArg[] Args)
    {
        public bool TakesText => Args.Length > 0 && Args[^1].IsText;
    }

    private sealed class Line(int number, string text)
    {
        public readonly int Number = number;
        public readonly string Text = text;
        public string Head = "";
        public string[]? Args;
        public string? Problem;
    }

    private readonly EngineContext m_Context;
    private readonly List<Line> m_Lines = new();
    private readonly Dictionary<string, Entry> m_Commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Key> m_KeysToRelease = new();
    private int m_Index;
    private int m_CallCount;
    private int m_WaitLeft = -1;
    private bool m_EndLogged;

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
    /// <summary>When set, running out of lines ends the run as <c>quit</c> would (headless runs have no one to close them).</summary>
    public bool EndsRunWhenDone { get; set; }
    public int CurrentLine => m_Index < m_Lines.Count ? m_Lines[m_Index].Number : -1;

    /// <summary>Reads and parses a script file; throws <see cref="InvalidDataException"/> with the one-line reason when it cannot.</summary>
    public static ScriptRunner FromFile(EngineContext ctx, string path)
        => TryReadFile(path, out var text, out var error) ? new(ctx, Path.GetFileName(path), text) : throw new InvalidDataException(error);

    /// <summary>
    /// Reads a script file as text. False with a one-line reason for a missing, unreadable, oversized
    /// or binary file (NUL bytes, control characters, text that is not UTF-8).
    /// </summary>
    public static bool TryReadFile(string path, out string text, out string error)
    {
        text = "";
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "Script file name is empty."; return false; }
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) { error = $"Script '{path}' is a folder, not a file."; return false; }
            if (!File.Exists(path)) { error = $"Script '{path}' not found."; return false; }
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) { error = $"Script '{path}' is too large ({length} bytes; at most {MaxFileBytes} are read)."; return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"Script '{path}' could not be read: {ex.Message}";
            return false;
        }
        if (bytes.Length > MaxFileBytes) { error = $"Script '{path}' is too large (at most {MaxFileBytes} bytes are read)."; return false; }
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            error = $"Script '{path}' is not a text file (it is not UTF-8).";
            return false;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        foreach (char c in text)
        {
            if (c < ' ' && c is not ('\t' or '\r' or '\n'))
            {
                error = $"Script '{path}' is not a text file (it holds control character 0x{(int)c:X2}).";
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds a command; <paramref name="args"/> are its positional arguments, checked before each line runs.</summary>
    public void Register(string name, Command command, params ScriptArg[] args)
    {
        m_Commands[name] = new Entry(command, args);
        // A line may have been checked against the command it replaces.
        foreach (var l in m_Lines) if (l.Head.Equals(name, StringComparison.OrdinalIgnoreCase)) l.Args = null;
    }

    /// <summary>Checks every line against the registered commands; null when the script can run, else the first problem as one line.</summary>
    public string? Check()
    {
        foreach (var l in m_Lines)
        {
            Prepare(l);
            if (l.Problem != null) return $"{Name}:{l.Number}: {l.Problem}";
        }
        return null;
    }

    public void Fail(string message)
    {
        Failure ??= $"{Name}:{CurrentLine}: {message}";
        Log.EngineError($"Script failed: {Failure}");
        QuitRequested = true;
    }

    private void Parse(string text)
    {
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var l = raw.Trim();
            if (l.Length == 0 || l[0] == '#') continue;
            m_Lines.Add(new Line(number, l));
        }
    }

    // Splits a line by its command's arguments: free text keeps everything (a '#' too), other lines
    // end at a '#'. The result is kept, so a command called every frame reuses one array.
    private void Prepare(Line l)
    {
        if (l.Args != null) return;
        int sp = l.Text.IndexOfAny([' ', '\t']);
        l.Head = sp < 0 ? l.Text : l.Text[..sp];
        string rest = sp < 0 ? "" : l.Text[(sp + 1)..].Trim();
        l.Problem = null;
        if (!m_Commands.TryGetValue(l.Head, out var entry))
        {
            l.Args = [];
            l.Problem = $"unknown command '{l.Head}'";
            return;
        }
        if (entry.TakesText)
        {
            var words = new List<string>();
            // Words before the text are split as usual; the text is the remainder, as written.
            for (int i = 0; i < entry.Args.Length - 1 && rest.Length > 0; i++)
            {
                int cut = rest.IndexOfAny([' ', '\t']);
                words.Add(cut < 0 ? rest : rest[..cut]);
                rest = cut < 0 ? "" : rest[(cut + 1)..].TrimStart();
            }
            if (rest.Length > 0) words.Add(rest);
            l.Args = words.ToArray();
            l.Problem = ScriptArg.CheckLine(l.Head, entry.Args, l.Args);
            return;
        }
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        l.Args = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        l.Problem = ScriptArg.CheckLine(l.Head, entry.Args, l.Args);
    }

    /// <summary>Runs commands for this frame; call once per frame before the engine ticks.</summary>
    public void BeforeFrame()
    {
        foreach (var k in m_KeysToRelease) m_Context.Input.SetScriptKey(k, false);
        m_KeysToRelease.Clear();
        int guard = 0;
        while (!Finished && !QuitRequested && guard++ < 1000)
        {
            var line = m_Lines[m_Index];
            Prepare(line);
            if (line.Problem != null) { Fail(line.Problem); return; }
            ScriptStep step;
            try { step = m_Commands[line.Head].Run(this, line.Args!, m_CallCount++); }
            catch (Exception ex) { Fail($"'{line.Text}' threw {ex.GetType().Name}: {ex.Message}"); return; }
            if (step == ScriptStep.Again) return;
            m_Index++;
            m_CallCount = 0;
            if (step == ScriptStep.NextFrame) return;
        }
        if (Finished && EndsRunWhenDone && !QuitRequested)
        {
            if (!m_EndLogged) Log.Engine($"Script '{Name}' ended without quit; the run stops.");
            m_EndLogged = true;
            QuitRequested = true;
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
        // Enum parsing also takes numbers ("7", "-1"): a key is named, never numbered.
        if (n.Length == 0 || !char.IsLetter(n[0])) { key = Key.None; return false; }
        return Enum.TryParse(n, ignoreCase: true, out key) && key != Key.None && key != Key.Count;
    }

    /// <summary>A finite invariant-culture number; the commands' arguments were checked before they run.</summary>
    public static float ParseFloat(string s) => ScriptArg.TryParseFinite(s, out var v) ? v : throw new FormatException($"'{s}' is not a finite number");

    private static readonly ScriptArg KeyName = ScriptArg.Word("KEY", w => TryParseKey(w, out _) ? null : $"unknown key '{w}'");

    private void RegisterBuiltIns()
    {
        Register("wait", (r, a, n) =>
        {
            if (n == 0) r.m_WaitLeft = a.Length > 0 ? int.Parse(a[0], CultureInfo.InvariantCulture) : 1;
            if (r.m_WaitLeft-- > 0) return ScriptStep.Again;
            return ScriptStep.Next;
        }, ScriptArg.Int("N", 0, int.MaxValue).Optional());
        Register("key", (r, a, _) =>
        {
            TryParseKey(a[0], out var k);
            r.TapKey(k);
            return ScriptStep.NextFrame;
        }, KeyName);
        Register("keydown", (r, a, _) =>
        {
            TryParseKey(a[0], out var k);
            r.m_Context.Input.SetScriptKey(k, true);
            return ScriptStep.Next;
        }, KeyName);
        Register("keyup", (r, a, _) =>
        {
            TryParseKey(a[0], out var k);
            r.m_Context.Input.SetScriptKey(k, false);
            return ScriptStep.Next;
        }, KeyName);
        Register("expect-log", (r, a, _) =>
        {
            if (!r.m_Context.Capture.Contains(a[0])) r.Fail($"no log line contains \"{a[0]}\"");
            return ScriptStep.Next;
        }, ScriptArg.Text("TEXT"));
        Register("expect-no-log", (r, a, _) =>
        {
            if (r.m_Context.Capture.Contains(a[0])) r.Fail($"a log line contains \"{a[0]}\"");
            return ScriptStep.Next;
        }, ScriptArg.Text("TEXT"));
        Register("log", (r, a, _) => { Log.Engine($"script: {(a.Length > 0 ? a[0] : "")}"); return ScriptStep.Next; }, ScriptArg.Text("TEXT").Optional());
        Register("screenshot", (r, a, _) =>
        {
            // The same script plays in a window and headless: without a window the picture is simply not taken.
            if (r.ScreenshotHandler == null) Log.Engine($"Screenshot '{a[0]}' not taken: no window.");
            else r.ScreenshotHandler(a[0]);
            return ScriptStep.NextFrame;
        }, ScriptArg.Rest("FILE"));
        Register("quit", (r, _, _) => { r.QuitRequested = true; return ScriptStep.Next; });
    }
}
