using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// What the game does while its time stands still (the pause form, the window in the background):
/// the music sinks to a murmur and comes back on resume.
/// </summary>
public static class GamePause
{
    public const float MusicDuck = 0.3f;
    public const float MusicFadeSeconds = 0.5f;

    private sealed class Hooked { }

    /// <summary>Once per running game.</summary>
    public static void Attach(EngineContext ctx)
    {
        if (ctx.TryGetService<Hooked>() != null) return;
        ctx.GetService(static _ => new Hooked());
        ctx.Time.PausedChanged += OnPausedChanged;
    }

    private static void OnPausedChanged(bool paused)
        => GameEntry.Sound?.GetSoundGroup(SoundExtension.MusicGroupName)?.DuckTo(paused ? MusicDuck : 1f, MusicFadeSeconds);
}
