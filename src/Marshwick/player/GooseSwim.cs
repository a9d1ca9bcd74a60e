using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The goose in water: it settles to the water line (body and legs sink under the surface, its
/// shadow goes), bobs a little, splashes and rings the water as it goes in, trails ripples while
/// it swims, and lets go of what it held. The controller stays on the pond's floor; only what is
/// drawn sinks.
/// </summary>
public sealed class GooseSwim : Component
{
    /// <summary>Bones of the goose template that sink, and its splash effects.</summary>
    public static readonly string[] SunkBones = { "Body", "LegL", "LegR" };
    public const string SplashPath = "Splash/Drops";
    public const string RipplesPath = "Splash/Rings";

    /// <summary>What sinks: the body and the legs (children of the goose, in its own units).</summary>
    public Transform[] m_Sunk = Array.Empty<Transform>();
    public ParticleSystem? m_Splash;
    public ParticleSystem? m_Ripples;
    /// <summary>How deep the body sits, in the goose's own units (its scale applies).</summary>
    public float SinkDepth = 0.3f;
    public float SinkSeconds = 0.35f;
    public float BobHeight = 0.02f;
    public float BobSpeed = 2.2f;
    public int SplashDrops = 36;
    public int SplashRings = 3;

    private Vector3[] m_Rest = Array.Empty<Vector3>();
    private MeshRenderer[] m_Renderers = Array.Empty<MeshRenderer>();
    private bool[] m_CastShadows = Array.Empty<bool>();
    private int m_Waters;
    private float m_Depth;
    private float m_Time;

    public bool IsSwimming => m_Waters > 0;
    /// <summary>How far the drawn goose has sunk, 0 (standing) to <see cref="SinkDepth"/>.</summary>
    public float Depth => m_Depth;

    /// <summary>
    /// Gives a goose made from the goose template its swim, wired to the template's bones and splash
    /// (the template is read by the engine alone, which knows no game component).
    /// </summary>
    public static GooseSwim AddTo(GameObject goose)
    {
        var swim = goose.GetComponent<GooseSwim>();
        if (swim != null) return swim;
        swim = goose.AddComponent<GooseSwim>();
        var root = goose.Transform;
        var sunk = new List<Transform>(SunkBones.Length);
        foreach (var name in SunkBones)
            if (root.Find(name) is { } bone) sunk.Add(bone);
        swim.m_Sunk = sunk.ToArray();
        swim.m_Splash = root.Find(SplashPath)?.GameObject.GetComponent<ParticleSystem>();
        swim.m_Ripples = root.Find(RipplesPath)?.GameObject.GetComponent<ParticleSystem>();
        swim.Setup();
        return swim;
    }

    protected override void Awake() => Setup();

    private void Setup()
    {
        m_Rest = new Vector3[m_Sunk.Length];
        for (int i = 0; i < m_Sunk.Length; i++) m_Rest[i] = m_Sunk[i] != null ? m_Sunk[i].LocalPosition : Vector3.Zero;
        m_Renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        m_CastShadows = new bool[m_Renderers.Length];
    }

    protected override void OnDisable()
    {
        // Hidden (the level ended) while in the pond: shown again, it stands on dry ground.
        if (m_Waters > 0) LeaveWater();
        m_Waters = 0;
        m_Depth = 0f;
        Place(0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.GameObject.Layer != Constant.Layer.WaterLayerId) return;
        if (m_Waters++ == 0) EnterWater();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.GameObject.Layer != Constant.Layer.WaterLayerId || m_Waters == 0) return;
        if (--m_Waters == 0) LeaveWater();
    }

    private void EnterWater()
    {
        // The tutorial's last splash is the goose's own (it ends the prologue); every other swim sounds here.
        var goose = GetComponent<GooseEntity>();
        if (goose == null || !goose.IsFirstGame) GameEntry.Sound?.PlaySound(GooseEntity.WaterSoundId, goose);
        m_Splash?.Emit(SplashDrops);
        if (m_Ripples != null)
        {
            m_Ripples.Emit(SplashRings);
            m_Ripples.Play();
        }
        for (int i = 0; i < m_Renderers.Length; i++)
        {
            m_CastShadows[i] = m_Renderers[i].CastShadows;
            m_Renderers[i].CastShadows = false;
        }
        DropWhatIsHeld(goose);
    }

    private void LeaveWater()
    {
        m_Ripples?.Stop();
        for (int i = 0; i < m_Renderers.Length; i++) m_Renderers[i].CastShadows = m_CastShadows[i];
    }

    // A goose swims with nothing in its beak: what it held stays in the water where it went in.
    private static void DropWhatIsHeld(GooseEntity? goose)
    {
        var held = goose?.CurrentPickedTarget;
        if (goose == null || !goose.IsPicking || held == null) return;
        var thing = held.GetComponent<InteractiveObjectBase>() ?? held.GetComponentInChildren<InteractiveObjectBase>(includeInactive: true);
        thing?.TakeFromGoose();
    }

    protected override void Update()
    {
        float target = m_Waters > 0 ? SinkDepth : 0f;
        if (target == 0f && m_Depth == 0f) return;
        float step = SinkSeconds > 0f ? SinkDepth / SinkSeconds * Time.DeltaTime : SinkDepth;
        m_Depth = m_Depth < target ? MathF.Min(target, m_Depth + step) : MathF.Max(target, m_Depth - step);
        m_Time += Time.DeltaTime;
        float bob = SinkDepth > 0f ? BobHeight * MathF.Sin(m_Time * BobSpeed * MathF.Tau) * (m_Depth / SinkDepth) : 0f;
        Place(m_Depth - bob);
    }

    private void Place(float depth)
    {
        for (int i = 0; i < m_Sunk.Length; i++)
            if (m_Sunk[i] != null) m_Sunk[i].LocalPosition = m_Rest[i] - new Vector3(0f, depth, 0f);
    }
}
