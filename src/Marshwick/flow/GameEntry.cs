/*
 * Gives game code static access to the framework's components without a fresh lookup on each use.
 * An accessor fetches the current context's Services object through Cache and hands the matching
 * field by reference to Get, which returns the component held there while it is alive and
 * otherwise looks it up and stores the result. Awake fills the same fields in one pass, then
 * attaches the pause handling, the controls hotkey and the dictionary parser. Because lookup also
 * happens on demand, an accessor read before Awake gets whatever FrameworkEntry can already
 * supply.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The game's way into the framework. Sits on the start-up scene's framework root, after the
/// services; when it wakes it looks every service up once and sets the game's dictionary parser,
/// before the procedures start. The accessors answer for the engine context of the calling
/// thread, so several games (tests) can run side by side.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>
    /// One instance per engine context. The members are fields rather than properties because Get
    /// takes them by ref, which a property does not allow. Null means either not looked up yet or
    /// not found; both lead to another lookup on the next read.
    /// </summary>
    private sealed class Services
    {
        public BaseComponent? Base;
        public ConfigComponent? Config;
        public DataNodeComponent? DataNode;
        public DataTableComponent? DataTable;
        public DebuggerComponent? Debugger;
        public DownloadComponent? Download;
        public EntityComponent? Entity;
        public EventComponent? Event;
        public FsmComponent? Fsm;
        public LocalizationComponent? Localization;
        public NetworkComponent? Network;
        public ObjectPoolComponent? ObjectPool;
        public ProcedureComponent? Procedure;
        public ResourceComponent? Resource;
        public SceneComponent? Scene;
        public SettingComponent? Setting;
        public SoundComponent? Sound;
        public UIComponent? UI;
        public WebRequestComponent? WebRequest;
        public BuiltinDataComponent? BuiltinData;
        public AdComponent? Ad;
    }

    /// <summary>
    /// The non-null return types here are a promise to the compiler only: Get can return null when
    /// the framework has no such component, which is why GamePause reads Sound with "?.".
    /// </summary>
    public static BaseComponent Base => Get(ref Cache.Base);
    public static ConfigComponent Config => Get(ref Cache.Config);
    public static DataNodeComponent DataNode => Get(ref Cache.DataNode);
    public static DataTableComponent DataTable => Get(ref Cache.DataTable);
    public static DebuggerComponent Debugger => Get(ref Cache.Debugger);
    public static DownloadComponent Download => Get(ref Cache.Download);
    public static EntityComponent Entity => Get(ref Cache.Entity);
    public static EventComponent Event => Get(ref Cache.Event);
    public static FsmComponent Fsm => Get(ref Cache.Fsm);
    public static LocalizationComponent Localization => Get(ref Cache.Localization);
    public static NetworkComponent Network => Get(ref Cache.Network);
    public static ObjectPoolComponent ObjectPool => Get(ref Cache.ObjectPool);
    public static ProcedureComponent Procedure => Get(ref Cache.Procedure);
    public static ResourceComponent Resource => Get(ref Cache.Resource);
    public static SceneComponent Scene => Get(ref Cache.Scene);
    public static SettingComponent Setting => Get(ref Cache.Setting);
    public static SoundComponent Sound => Get(ref Cache.Sound);
    public static UIComponent UI => Get(ref Cache.UI);
    public static WebRequestComponent WebRequest => Get(ref Cache.WebRequest);

    /// <summary>The built-in data of the start-up scene; null when the scene has none.</summary>
    public static BuiltinDataComponent? BuiltinData
    {
        // Same check as in Get, but the nullable return type stays, so the compiler reminds
        // callers that the component may be absent. While it is absent, each read repeats the
        // lookup.
        get
        {
            var c = Cache;
            if (c.BuiltinData is { IsDestroyed: false } b) return b;
            return c.BuiltinData = FrameworkEntry.GetComponent<BuiltinDataComponent>();
        }
    }

    /// <summary>The advertising bridge of the start-up scene; null when the scene has none.</summary>
    public static AdComponent? Ad
    {
        get
        {
            var c = Cache;
            if (c.Ad is { IsDestroyed: false } a) return a;
            return c.Ad = FrameworkEntry.GetComponent<AdComponent>();
        }
    }

    /// <summary>
    /// Keeping the fields in the context instead of in statics is what separates games running side
    /// by side. The lambda is static, so it captures nothing.
    /// </summary>
    private static Services Cache => EngineContext.Current.GetService(static _ => new Services());

    // A service that went away (the framework shut down) is looked up again, and may be missing.
    private static T Get<T>(ref T? slot) where T : FrameworkComponent
    {
        // The pattern fails for null as well as for a destroyed component, so both cases fall
        // through to the lookup.
        if (slot is { IsDestroyed: false } s) return s;
        slot = FrameworkEntry.GetComponent<T>();
        // The "!" only silences the compiler; a failed lookup still returns null here.
        return slot!;
    }

    protected override void Awake()
    {
        // Fetched once for the whole pass. The assignments below overwrite unconditionally,
        // replacing anything an earlier accessor read had stored.
        var c = Cache;
        c.Base = FrameworkEntry.GetComponent<BaseComponent>();
        c.Config = FrameworkEntry.GetComponent<ConfigComponent>();
        c.DataNode = FrameworkEntry.GetComponent<DataNodeComponent>();
        c.DataTable = FrameworkEntry.GetComponent<DataTableComponent>();
        c.Debugger = FrameworkEntry.GetComponent<DebuggerComponent>();
        c.Download = FrameworkEntry.GetComponent<DownloadComponent>();
        c.Entity = FrameworkEntry.GetComponent<EntityComponent>();
        c.Event = FrameworkEntry.GetComponent<EventComponent>();
        c.Fsm = FrameworkEntry.GetComponent<FsmComponent>();
        c.Localization = FrameworkEntry.GetComponent<LocalizationComponent>();
        c.Network = FrameworkEntry.GetComponent<NetworkComponent>();
        c.ObjectPool = FrameworkEntry.GetComponent<ObjectPoolComponent>();
        c.Procedure = FrameworkEntry.GetComponent<ProcedureComponent>();
        c.Resource = FrameworkEntry.GetComponent<ResourceComponent>();
        c.Scene = FrameworkEntry.GetComponent<SceneComponent>();
        c.Setting = FrameworkEntry.GetComponent<SettingComponent>();
        c.Sound = FrameworkEntry.GetComponent<SoundComponent>();
        c.UI = FrameworkEntry.GetComponent<UIComponent>();
        c.WebRequest = FrameworkEntry.GetComponent<WebRequestComponent>();
        c.BuiltinData = FrameworkEntry.GetComponent<BuiltinDataComponent>();
        c.Ad = FrameworkEntry.GetComponent<AdComponent>();

        // Attaching twice to one context is harmless, as Attach returns early when its marker
        // service exists. Its handler reads GameEntry.Sound only when the pause state changes.
        GamePause.Attach(Context);
        ControlsForm.AttachHotkey(Context);
        if (c.Localization != null) c.Localization.SetDictionaryParser(new XmlLocalizationHelper());
        else Log.Error("Localization component is invalid; dictionaries can not be parsed.");
    }
}
