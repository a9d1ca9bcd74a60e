using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The game as a host starts it: the content layout it hands to the engine, then one call that
/// registers what its scenes name and opens the first scene, and the script commands it adds.
/// The host knows nothing more of the game.
/// </summary>
public static class GameStart
{
    public const string StartupScene = "Launch";
    // A content folder without the start-up scene (a bare viewer build) opens the test yard.
    public const string FallbackScene = "Sandbox";

    /// <summary>The folder, under the content root, that holds all of the game's content.</summary>
    public const string ContentFolder = "Assets/GameMain/";

    /// <summary>Where the game's content lives under the content root.</summary>
    public static ContentLayout Content { get; } = new(ContentFolder)
    {
        DefaultFontAsset = ContentFolder + "Fonts/MainFont.OTF",
    };

    /// <summary>
    /// Registers the framework's and the game's component types, defines the project's layers
    /// and tags, then opens the start-up scene, or <paramref name="scene"/> when one is named.
    /// False (with an error line) when the scene cannot be opened.
    /// </summary>
    public static bool Start(EngineContext ctx, string? scene = null)
    {
        RegisterComponentTypes();
        ProjectSettings.Load(ctx);
        var loader = SceneLoader.Of(ctx);
        string first = scene ?? (ctx.Resources.Exists(ctx.Layout.SceneFolder + StartupScene + SceneLoader.SceneExtension) ? StartupScene : FallbackScene);
        if (!loader.TryGetSceneAssetName(first, out var asset, out var error))
        {
            Log.EngineError(error ?? $"Bad scene name '{first}'.");
            return false;
        }
        var opened = loader.LoadScene(asset);
        if (opened == null) return false;
        Log.Engine($"Scene '{asset}' opened ({opened.RootCount} root objects).");
        return true;
    }

    /// <summary>
    /// Whether the screen is at rest: no form fading in or out. A host that plays the first frames
    /// unseen shows the first one that is, so the player never meets the tail of a fade.
    /// </summary>
    public static bool ScreenSettled(EngineContext ctx)
    {
        foreach (var form in ctx.Scenes.FindObjectsOfType<UGuiForm>(false))
            if (form.IsFadingOut || form.CanvasGroupAlpha < 1f) return false;
        return true;
    }

    /// <summary>
    /// Makes the framework's and the game's component types known to scene files. <see cref="Start"/>
    /// does it; a host may do it sooner, since listing them takes a worker thread a while.
    /// </summary>
    public static void RegisterComponentTypes()
    {
        ComponentTypes.Register(typeof(Marshwick.Framework.FrameworkInfo).Assembly);
        ComponentTypes.Register(typeof(GameStart).Assembly);
    }

    /// <summary>In a level, the key a pad button stands for (a recording writes the pad as keys).</summary>
    public static Key? KeyForPad(GamepadButton button) => KeyBindings.KeyForPad(button);

    /// <summary>The on-screen joystick that <c>stick</c> drives (a recording reads it back).</summary>
    public const string JoystickName = GameForm.JoystickName;

    /// <summary>The game's stand-in for adverts and native pages, for a native side that has none of its own.</summary>
    public static AdStandIn NewAdStandIn() => new();

    /// <summary>
    /// The quality level the player chose, read from the settings in <paramref name="dataDir"/>
    /// before the framework starts (the window opens with it); null when none is kept.
    /// </summary>
    public static int? SavedQualityLevel(string dataDir)
        => Framework.SettingComponent.TryPeek(dataDir, Constant.Setting.QualityLevel, out var v)
           && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var level) ? level : null;

    /// <summary>Adds the commands a script plays the game with: the UI's, driving the HUD's joystick, and the level's.</summary>
    public static void RegisterScriptCommands(ScriptRunner runner)
    {
        UiScriptCommands.Register(runner, JoystickName);
        LevelScriptCommands.Register(runner);
    }
}
