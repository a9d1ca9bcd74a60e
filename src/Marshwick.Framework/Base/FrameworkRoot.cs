using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Builds the framework root in code: one object in the persistent scene with every service, in
/// update order (the event bus first, so events fired in a frame reach their handlers at the
/// start of the next one). The start-up scene may instead carry the same components itself.
/// </summary>
public static class FrameworkRoot
{
    public const string DefaultName = "Framework";

    /// <summary>Service types in the order they are added and updated.</summary>
    public static readonly Type[] ServiceTypes =
    [
        typeof(BaseComponent),
        typeof(EventComponent),
        typeof(ResourceComponent),
        typeof(SettingComponent),
        typeof(LocalizationComponent),
        typeof(ConfigComponent),
        typeof(DataTableComponent),
        typeof(DataNodeComponent),
        typeof(FsmComponent),
        typeof(ProcedureComponent),
        typeof(SceneComponent),
        typeof(EntityComponent),
        typeof(UIComponent),
        typeof(SoundComponent),
        typeof(DebuggerComponent),
        typeof(DownloadComponent),
        typeof(NetworkComponent),
        typeof(ObjectPoolComponent),
        typeof(WebRequestComponent),
    ];

    /// <summary>
    /// Creates the root with every service. <paramref name="configure"/> runs on the new object
    /// after the components wake and before any of them starts (groups, procedures, helpers).
    /// </summary>
    public static GameObject Create(EngineContext ctx, Action<GameObject>? configure = null, string name = DefaultName)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ctx.MakeCurrent();
        var root = ctx.CreateObject(name);
        ctx.Scenes.DontDestroyOnLoad(root);
        foreach (var t in ServiceTypes) root.AddComponent(t);
        configure?.Invoke(root);
        return root;
    }
}
