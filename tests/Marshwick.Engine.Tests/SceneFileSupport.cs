/*
 * Supplies what the scene file tests share: components whose fields the loader fills, and helpers
 * that make a context, read its errors and find objects. A test calls NewContext first, since that
 * registers the component types scene files refer to by name. It then loads a file or passes text
 * to BuildInline, and looks up the results with Root and Child. Some components also record what
 * they saw in Awake, which shows whether fields were filled before it ran.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public sealed class SceneFileTarget : Component
{
    public int Value;
    /// <summary>
    /// Tells an object that never woke (0) from one that woke once (1) or again.
    /// </summary>
    public int AwakeCount;
    protected override void Awake() => AwakeCount++;
}

public sealed class SceneFileSettings
{
    public float Range;
    public List<string> Names = new();
    public Transform? Anchor;
}

public class SceneFileRefsBase : Component
{
    // Set from files although private: the "m_" fields of a base class count too.
    private SceneFileTarget? m_Hidden = null;
    public SceneFileTarget? Hidden => m_Hidden;
}

public sealed class SceneFileRefs : SceneFileRefsBase
{
    public GameObject? Other;
    public Transform? OtherTransform;
    public SceneFileTarget? Target;
    public BoxCollider? Box;
    public Collider? AnyCollider;
    public List<Transform> Points = new();
    public SceneFileTarget[] Targets = Array.Empty<SceneFileTarget>();
    public SceneFileSettings Settings = new();

    /// <summary>What Awake saw of the referenced target: -1 before Awake, -2 when it was null.</summary>
    public int ValueSeenInAwake = -1;
    public int ListCountSeenInAwake = -1;

    protected override void Awake()
    {
        ValueSeenInAwake = Target?.Value ?? -2;
        ListCountSeenInAwake = Points.Count;
    }
}

public enum SceneFileMode { Walk, Run, Swim }

[Flags]
public enum SceneFileFlags { None = 0, A = 1, B = 2, C = 4 }

public struct SceneFilePair
{
    public int Left;
    public float Right;
}

public sealed class SceneFileValues : Component
{
    public float F;
    public double D;
    /// <summary>
    /// Initial values such as 99, "default" and 5 differ from the type's own default, so a field
    /// nobody assigned can be told from one set to zero or null.
    /// </summary>
    public int I = 99;
    public byte Small;
    public long L;
    public bool B;
    public string? S = "default";
    public char Ch;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q = Quaternion.Identity;
    public Color C = Color.White;
    public SceneFileMode Mode;
    public SceneFileFlags Flags;
    public int? Maybe = 5;
    public List<int> Ints = new();
    public float[] Floats = Array.Empty<float>();
    public Dictionary<string, float> Table = new();
    public SceneFilePair Pair;
    public string? Prop { get; set; }
    public int ReadOnlyProp => 1;
    public Texture2D? Tex;
    public ObjectTemplate? Prefab;
    private int m_Secret = 0;
    private int hiddenNoPrefix = 0;
    /// <summary>
    /// Adds both private fields, so a value given to either one shows up here.
    /// </summary>
    public int Secret => m_Secret + hiddenNoPrefix;
}

/// <summary>Fresh contexts on the repository's content, with the test components registered.</summary>
internal static class SceneFileSupport
{
    public const string Fixtures = "tests/Marshwick.Engine.Tests/Fixtures/SceneFiles/";
    public const string Images = "tests/Marshwick.Engine.Tests/Fixtures/Images/";

    public static string RepoRoot => Repo.Root;

    public static EngineContext NewContext(string? contentRoot = null)
    {
        ComponentTypes.Register(typeof(SceneFileSupport).Assembly);
        var ctx = new EngineContext(new EngineOptions { ContentRoot = contentRoot ?? RepoRoot, Layout = Repo.Layout });
        // Project settings are read only when the default root is used; a context on another
        // content root starts without them.
        if (contentRoot == null) ProjectSettings.Load(ctx);
        return ctx;
    }

    /// <summary>
    /// Takes errors and anything ranked above them, in the order they were captured.
    /// </summary>
    public static string[] Errors(EngineContext ctx)
        => ctx.Capture.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    /// <summary>Parses inline scene text and builds it next to whatever is loaded.</summary>
    public static Scene? BuildInline(EngineContext ctx, string json, string assetName = "Inline.scene")
    {
        // When the parser returns no definition, the result is null and nothing is built.
        var def = SceneFileParser.ParseScene(assetName, json, ctx.Resources, out _);
        return def == null ? null : SceneLoader.Of(ctx).BuildScene(def, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Single throws if the name is missing or used twice, so the lookup also checks that it is
    /// unique among the roots.
    /// </summary>
    public static GameObject Root(Scene scene, string name) => scene.Roots.Single(r => r.Name == name);

    /// <summary>
    /// Walks down one name per segment: "Sleeping/Deep" finds Sleeping, then Deep inside it. A miss
    /// throws, so a bare call serves as an assertion that the child exists.
    /// </summary>
    public static GameObject Child(GameObject go, string path)
        => SceneBuilder.Descend(go, path.Split('/'), 0) ?? throw new InvalidOperationException($"No '{path}' under '{go.Name}'.");
}
