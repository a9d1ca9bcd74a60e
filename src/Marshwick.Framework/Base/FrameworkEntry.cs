using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>How the host should end the application.</summary>
public enum ShutdownType
{
    /// <summary>Take the framework down and keep the process running.</summary>
    None = 0,
    /// <summary>Take the framework down and start again (the desktop host quits instead).</summary>
    Restart,
    /// <summary>Take the framework down and close the application.</summary>
    Quit,
}

/// <summary>Finds the framework services of the current engine context.</summary>
public static class FrameworkEntry
{
    /// <summary>Raised when the game asks the application to end; the host closes after the frame.</summary>
    public static event Action<ShutdownType>? ShutdownRequested;

    /// <summary>The service of that type in the current engine context, or null.</summary>
    public static T? GetComponent<T>() where T : FrameworkComponent
    {
        var ctx = EngineContext.CurrentOrNull;
        return ctx == null ? null : FrameworkRegistry.Of(ctx).Get<T>();
    }

    public static FrameworkComponent? GetComponent(Type type)
    {
        var ctx = EngineContext.CurrentOrNull;
        return ctx == null ? null : FrameworkRegistry.Of(ctx).Get(type);
    }

    /// <summary>True while the current context's framework is going down.</summary>
    public static bool IsShuttingDown
    {
        get
        {
            var ctx = EngineContext.CurrentOrNull;
            return ctx != null && FrameworkRegistry.Of(ctx).IsShuttingDown;
        }
    }

    /// <summary>
    /// Takes the framework of the current context down: every service shuts down (procedures
    /// leave with isShutdown, forms close, entities hide, settings are saved), then the host is
    /// asked to quit unless <paramref name="type"/> is <see cref="ShutdownType.None"/>.
    /// </summary>
    public static void Shutdown(ShutdownType type)
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx != null) Shutdown(ctx, type);
    }

    public static void Shutdown(EngineContext ctx, ShutdownType type)
    {
        var registry = FrameworkRegistry.Of(ctx);
        if (registry.IsShuttingDown) return;
        Log.Info($"Shutdown framework ({type})...");
        var roots = new HashSet<GameObject>();
        foreach (var c in registry.Components.ToArray())
            if (c.GameObject is { IsDestroyed: false } go) roots.Add(go.Transform.Root.GameObject);
        registry.ShutdownAll();
        foreach (var root in roots) GameObject.DestroyImmediate(root);
        if (type == ShutdownType.Restart) Log.Warning("Restart is not supported on this platform; the application quits.");
        if (type != ShutdownType.None) ctx.RequestQuit();
        try { ShutdownRequested?.Invoke(type); }
        catch (Exception ex) { Log.Exception(ex, "Shutdown handler"); }
    }
}
