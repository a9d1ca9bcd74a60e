namespace Marshwick.Engine;

/// <summary>
/// How the game wants frames presented; the host applies it to its window whenever it changes.
/// With VSync the screen's refresh paces the frames, without it the frame cap does.
/// </summary>
public sealed class DisplayOptions
{
    public const int DefaultFrameCap = 120;

    private DisplayOptions() { }

    public static DisplayOptions Of(EngineContext ctx) => ctx.GetService(static _ => new DisplayOptions());

    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most while VSync is off.</summary>
    public int FrameCap { get; set; } = DefaultFrameCap;

    /// <summary>Set by the host: whether the window fills the screen now.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Set by the game to ask the host to switch between window and full screen.</summary>
    public bool FullscreenToggleRequested { get; set; }
}
