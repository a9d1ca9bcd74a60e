using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// A dark patch where running water lands: it soaks in while the water runs and dries slowly after.
/// The patch is this object's renderer; its colour's alpha is the wetness at its wettest.
/// </summary>
public sealed class WetGround : Component
{
    /// <summary>The water (the tap's spray): the ground gets wet while it is shown.</summary>
    public GameObject? m_Water;
    public float WetSeconds = 1.2f;
    public float DrySeconds = 9f;

    private MeshRenderer? m_Patch;
    private Color m_Wettest;
    private float m_Wetness;

    public float Wetness => m_Wetness;

    protected override void Awake()
    {
        m_Patch = GetComponent<MeshRenderer>();
        if (m_Patch == null) return;
        m_Wettest = m_Patch.Color;
        m_Patch.Enabled = false;
    }

    protected override void Update()
    {
        if (m_Patch == null) return;
        bool running = m_Water != null && m_Water.ActiveInHierarchy;
        if (!running && m_Wetness <= 0f) return;
        float dt = Time.DeltaTime;
        m_Wetness = running
            ? MathF.Min(1f, m_Wetness + (WetSeconds > 0f ? dt / WetSeconds : 1f))
            : MathF.Max(0f, m_Wetness - (DrySeconds > 0f ? dt / DrySeconds : 1f));
        m_Patch.Color = new Color(m_Wettest.R, m_Wettest.G, m_Wettest.B, m_Wettest.A * m_Wetness);
        m_Patch.Enabled = m_Wetness > 0f;
    }
}
