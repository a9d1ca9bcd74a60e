using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>What the host starts in the engine: the game, through its one entry, and the UI overlay.</summary>
internal static class HostBoot
{
    /// <summary>The game's name: the window's title, the data folder's name.</summary>
    public const string ApplicationName = GameInfo.Name;

    /// <summary>The build's version.</summary>
    public static string Version => GameInfo.Version;

    /// <summary>Where the game's content lives; the engine is made with it.</summary>
    public static ContentLayout Content => GameStart.Content;

    /// <summary>Starts the game: its start-up scene, or the one --scene names.</summary>
    public static void Start(EngineContext ctx, CommandLine cl) => GameStart.Start(ctx, cl.Scene);

    /// <summary>Starts listing the component types the scenes name (on worker threads), ahead of the engine.</summary>
    public static void ListComponentTypes() => GameStart.RegisterComponentTypes();

    /// <summary>Whether the screen is at rest (no form fading in or out): the first frame a player sees is one that is.</summary>
    public static bool ScreenSettled(EngineContext ctx) => GameStart.ScreenSettled(ctx);

    public const string JoystickName = GameStart.JoystickName;

    public static Key? KeyForPad(GamepadButton button) => GameStart.KeyForPad(button);

    public static void RegisterScriptCommands(ScriptRunner runner) => GameStart.RegisterScriptCommands(runner);

    /// <summary>The quality level kept in the data folder's settings; the window opens with it.</summary>
    public static int? SavedQualityLevel(string dataDir) => GameStart.SavedQualityLevel(dataDir);

    private static UiPainter? s_Painter;

    /// <summary>
    /// The UI's first frame made ready without the GPU (its texts' glyph atlases), on the thread
    /// that starts the engine, before the window's thread draws.
    /// </summary>
    public static void PrepareOverlay(EngineContext ctx) => (s_Painter ??= new UiPainter()).PrepareText(ctx);

    /// <summary>Draws the UI over the 3D view.</summary>
    public static void DrawOverlay(EngineContext ctx)
    {
        (s_Painter ??= new UiPainter()).Draw(ctx);
        FocusRing.Draw(ctx);
    }

    /// <summary>Frees the UI's GPU resources; before the window closes.</summary>
    public static void DisposeOverlay()
    {
        s_Painter?.Dispose();
        s_Painter = null;
    }
}
