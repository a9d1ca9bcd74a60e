using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The gardener caught in the tap's spray: he starts (a jump and a shiver of the whole figure), water
/// runs off him and he splutters. His animator turns his bones, so the start moves them instead.
/// </summary>
public sealed class GardenerSoaked : Component
{
    public const int SoakedSoundId = 10104;

    /// <summary>What jumps and shivers: his body and legs (their rest poses are kept).</summary>
    public Transform[] m_Shaken = Array.Empty<Transform>();
    /// <summary>Water running off him (emits along local +Y).</summary>
    public ParticleSystem? m_Drops;
    public float Seconds = 0.9f;
    public float JumpHeight = 0.07f;
    public float ShiverWidth = 0.02f;
    public float ShiverPerSecond = 14f;
    public int Drops = 40;

    private Vector3[] m_Rest = Array.Empty<Vector3>();
    private float m_Left;

    /// <summary>True while he is still starting from the last soaking.</summary>
    public bool IsReacting => m_Left > 0f;

    protected override void Awake()
    {
        m_Rest = new Vector3[m_Shaken.Length];
        for (int i = 0; i < m_Shaken.Length; i++) m_Rest[i] = m_Shaken[i] != null ? m_Shaken[i].LocalPosition : Vector3.Zero;
    }

    /// <summary>Each walk into the spray gives a start, unless he is still in the last one.</summary>
    public void Soak()
    {
        if (m_Left > 0f) return;
        m_Left = Seconds;
        m_Drops?.Emit(Drops);
        m_Drops?.Play();
        GameEntry.Sound?.PlaySound(SoakedSoundId, GetComponent<Entity>());
    }

    protected override void OnDisable()
    {
        m_Left = 0f;
        Place(Vector3.Zero);
    }

    protected override void Update()
    {
        if (m_Left <= 0f) return;
        m_Left = MathF.Max(0f, m_Left - Time.DeltaTime);
        float t = Seconds > 0f ? 1f - m_Left / Seconds : 1f;
        // Up fast and down again in the first third, shivering all the while, less and less.
        float jump = t < 0.35f ? JumpHeight * MathF.Sin(t / 0.35f * MathF.PI) : 0f;
        float shiver = ShiverWidth * (1f - t) * MathF.Sin(t * Seconds * ShiverPerSecond * MathF.Tau);
        Place(m_Left > 0f ? new Vector3(shiver, jump, 0f) : Vector3.Zero);
    }

    private void Place(Vector3 offset)
    {
        for (int i = 0; i < m_Shaken.Length; i++)
            if (m_Shaken[i] != null) m_Shaken[i].LocalPosition = m_Rest[i] + offset;
    }
}
