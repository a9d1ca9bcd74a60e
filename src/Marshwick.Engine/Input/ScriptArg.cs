using System.Globalization;

namespace Marshwick.Engine;

/// <summary>
/// One positional argument of a script command. A command registered with its arguments has every
/// line checked before the run starts, so a typo, a NaN or an overflowing number is one clear line
/// at load time instead of a run that misbehaves or never ends.
/// </summary>
public sealed class ScriptArg
{
    private readonly Func<string, string?> m_Check;

    private ScriptArg(string name, bool optional, bool rest, bool text, Func<string, string?> check)
    {
        Name = name;
        IsOptional = optional;
        TakesRest = rest;
        IsText = text;
        m_Check = check;
    }

    /// <summary>Shown in usage lines: NAME, or [NAME] when it may be left out.</summary>
    public string Name { get; }
    public bool IsOptional { get; }
    /// <summary>Takes the rest of the line, spaces included (a control path, a text).</summary>
    public bool TakesRest { get; }
    /// <summary>Free text taken as written: a '#' in it is part of the text, not a comment.</summary>
    public bool IsText { get; }

    /// <summary>Null when <paramref name="word"/> is acceptable, else why not.</summary>
    public string? Check(string word) => m_Check(word);

    public ScriptArg Optional() => new(Name, true, TakesRest, IsText, m_Check);

    /// <summary>A single word, checked by <paramref name="check"/> when given.</summary>
    public static ScriptArg Word(string name, Func<string, string?>? check = null) => new(name, false, false, false, check ?? (_ => null));

    /// <summary>The words left on the line (up to a comment), spaces between them kept single.</summary>
    public static ScriptArg Rest(string name) => new(name, false, true, false, _ => null);

    /// <summary>Everything left on the line, exactly as written, '#' included.</summary>
    public static ScriptArg Text(string name) => new(name, false, true, true, _ => null);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ScriptArg Int(string name, long min, long max) => new(name, false, false, false, w =>
        long.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? null
            : $"{name} must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{w}'");

    /// <summary>A finite decimal number from <paramref name="min"/> to <paramref name="max"/> (NaN and infinities refused).</summary>
    public static ScriptArg Number(string name, float min, float max) => new(name, false, false, false, w =>
        TryParseFinite(w, out var v) && v >= min && v <= max
            ? null
            : $"{name} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{w}'");

    /// <summary>Invariant-culture float that is neither NaN nor infinite ("1e39" overflows to infinity and is refused).</summary>
    public static bool TryParseFinite(string word, out float value)
        => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The usage line of a command: "walkto NAME [DISTANCE] [SECONDS]".</summary>
    public static string Usage(string command, IReadOnlyList<ScriptArg> args)
    {
        if (args.Count == 0) return command;
        var parts = new string[args.Count + 1];
        parts[0] = command;
        for (int i = 0; i < args.Count; i++) parts[i + 1] = args[i].IsOptional ? $"[{args[i].Name}]" : args[i].Name;
        return string.Join(' ', parts);
    }

    /// <summary>Checks the words of one line against the arguments; null when they fit, else the reason.</summary>
    public static string? CheckLine(string command, IReadOnlyList<ScriptArg> args, IReadOnlyList<string> words)
    {
        int w = 0;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (w >= words.Count)
            {
                if (arg.IsOptional) return null;
                return $"{command} needs {arg.Name}: {Usage(command, args)}";
            }
            string word = arg.TakesRest ? string.Join(' ', words.Skip(w)) : words[w];
            w = arg.TakesRest ? words.Count : w + 1;
            var problem = arg.Check(word);
            if (problem != null) return $"{command}: {problem}";
        }
        if (w < words.Count)
            return $"{command} takes {(args.Count == 0 ? "no arguments" : $"at most {args.Count}")}, not '{string.Join(' ', words)}': {Usage(command, args)}";
        return null;
    }
}
