using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>What the host starts in the engine, and the script commands it adds.</summary>
internal static class HostBoot
{
    public const string ScenesFolder = "Assets/GameMain/Scenes/";
    public const string StartupScene = "Launch";

    /// <summary>Registers the content and component types, then opens the first scene.</summary>
    public static void Start(EngineContext ctx, CommandLine cl)
    {
        ComponentTypes.Register(typeof(Marshwick.Framework.FrameworkInfo).Assembly);
        ComponentTypes.Register(typeof(Marshwick.GameInfo).Assembly);
        ProjectSettings.Load(ctx);
        // The game starts from its start-up scene; --scene opens any scene on its own.
        string first = cl.Scene ?? (ctx.Resources.Exists(ScenesFolder + StartupScene + ".scene") ? StartupScene : "Sandbox");
        OpenScene(ctx, first);
    }

    /// <summary>Opens Assets/GameMain/Scenes/NAME.scene, replacing what is loaded.</summary>
    public static bool OpenScene(EngineContext ctx, string sceneName)
    {
        if (!SceneLoader.TryGetSceneAssetName(sceneName, out var asset, out var error))
        {
            Log.EngineError(error ?? $"Bad scene name '{sceneName}'.");
            return false;
        }
        var scene = SceneLoader.Of(ctx).LoadScene(asset);
        if (scene == null) return false;
        Log.Engine($"Scene '{asset}' opened ({scene.RootCount} root objects).");
        return true;
    }

    public static void RegisterScriptCommands(ScriptRunner runner)
    {
        Marshwick.Engine.UI.UiScriptCommands.Register(runner);
        Marshwick.LevelScriptCommands.Register(runner);
    }

    private static UiPainter? s_Painter;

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
