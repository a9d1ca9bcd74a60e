namespace Marshwick.Engine;

/// <summary>
/// What one quality level switches on. Soft shadows filter with four hardware-compared lookups
/// (a 3x3 tent), hard ones with one (a 2x2 filtered edge); MSAA is fixed when the window opens,
/// so it follows the level saved at start-up, and where the window has none the host may smooth
/// edges another way.
/// </summary>
public sealed record QualityLevel(string Name, bool Shadows, int ShadowResolution, int Msaa, bool SoftShadows, float RenderScale);

/// <summary>
/// The six quality levels, from fastest to fantastic, and the level of the running engine: each
/// engine context has its own (it starts at the top level), so engines side by side never share
/// one. Changing level is read by the host each frame.
/// </summary>
public static class QualitySettings
{
    public static readonly QualityLevel[] Levels =
    {
        new("Fastest", false, 0, 0, false, 0.75f),
        new("Fast", false, 0, 0, false, 1f),
        new("Simple", true, 1024, 0, false, 1f),
        new("Good", true, 2048, 0, true, 1f),
        // A 2048 map over the shadowed area is under 2 cm a texel; 4096 only cost a software rasteriser time.
        new("Beautiful", true, 2048, 4, false, 1f),
        new("Fantastic", true, 2048, 4, true, 1f),
    };

    public const int TopLevel = 5;

    private sealed class State
    {
        public int Level = TopLevel;
        public int DefaultLevel;
        public int Version;
    }

    private static State Of(EngineContext ctx) => ctx.GetService(static c => new State { DefaultLevel = Clamp(c.Options.DefaultQualityLevel) });

    // Read: the current engine's level, or the top one before any engine runs.
    private static State? CurrentState => EngineContext.CurrentOrNull is { } ctx ? Of(ctx) : null;

    public static int Clamp(int index) => Math.Clamp(index, 0, Levels.Length - 1);

    public static int Level => CurrentState?.Level ?? TopLevel;

    /// <summary>
    /// The level to use when the player has chosen none: the top one, unless the host found the
    /// device too slow for it (software OpenGL) and said so in <see cref="EngineOptions.DefaultQualityLevel"/>.
    /// </summary>
    public static int DefaultLevel
    {
        get => CurrentState?.DefaultLevel ?? TopLevel;
        set => Of(EngineContext.Current).DefaultLevel = Clamp(value);
    }

    public static QualityLevel Current => Levels[Level];
    /// <summary>Bumped on every change so the host can rebuild its buffers.</summary>
    public static int Version => CurrentState?.Version ?? 0;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
        => SetQualityLevel(EngineContext.Current, index, applyExpensiveChanges);

    public static void SetQualityLevel(EngineContext ctx, int index, bool applyExpensiveChanges = true)
    {
        var state = Of(ctx);
        index = Clamp(index);
        if (index == state.Level) return;
        state.Level = index;
        state.Version++;
        Log.Engine($"Quality level set to {Levels[index].Name}{(applyExpensiveChanges ? "" : " (cheap changes only)")}.");
    }
}
