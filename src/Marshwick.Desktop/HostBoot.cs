using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>What the host starts in the engine, and the script commands it adds.</summary>
internal static class HostBoot
{
    public const string ScenesFolder = "Assets/GameMain/Scenes/";

    public static void Start(EngineContext ctx, CommandLine cl)
    {
        string scene = cl.Scene ?? "Sandbox";
        OpenScene(ctx, ScenesFolder + scene + ".scene");
    }

    public static void OpenScene(EngineContext ctx, string assetName)
    {
        if (!ctx.Resources.Exists(assetName))
        {
            Log.EngineError($"Scene '{assetName}' not found.");
            return;
        }
        Log.EngineError($"Scene '{assetName}' cannot be opened: scene files are not readable in this build.");
    }

    public static void RegisterScriptCommands(ScriptRunner runner) { }

    /// <summary>Draws the UI over the 3D view.</summary>
    public static void DrawOverlay(EngineContext ctx) { }
}
