using System.Collections;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The loose boards at the end of the millpond's jetty. The goose is too light to tip them; the
/// gardener, lured out after the goose or after something of his left there, goes over into the
/// pond with a splash, flounders, and climbs out on the bank. Getting him in is a task of the
/// cottage yard.
/// </summary>
public sealed class JettyEndPoint : Component
{
    public const int DunkTaskId = 16;
    private const float FallSeconds = 0.45f;
    private const float WadeSeconds = 1.1f;
    private const int SplashParticles = 48;
    private static readonly WaitForSeconds s_Fall = new(FallSeconds);
    private static readonly WaitForSeconds s_SeenSplash = new(0.8f);
    private static readonly WaitForSeconds s_Flounder = new(1f);
    private static readonly WaitForSeconds s_Wade = new(WadeSeconds);

    /// <summary>Where he ends up in the water, waist deep; set in the scene.</summary>
    public Transform? m_FallTo;
    /// <summary>Where he climbs out on the bank; set in the scene.</summary>
    public Transform? m_ClimbOut;
    /// <summary>The splash, a burst played where he goes in; set in the scene.</summary>
    public ParticleSystem? m_Splash;

    private Gardener? m_InWater;

    /// <summary>True from the moment he tips in until he stands on the bank again.</summary>
    public bool IsDunking => m_InWater != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_InWater != null || m_FallTo == null || m_ClimbOut == null) return;
        var gardener = other.GetComponentInParent<Gardener>();
        if (gardener == null || gardener.IsSidelined || gardener.nma is not { Enabled: true } agent) return;
        m_InWater = gardener;
        // He neither walks nor thinks until he is out again; the agent stays on (his body stays
        // a moving one, so the walkable grid is not baked again), only stopped and not steering.
        gardener.IsSidelined = true;
        agent.IsStopped = true;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        gardener.PlayAnimMove(gardener.Transform.Position, 0f, false);
        StartCoroutine(Dunk(gardener, agent));
    }

    private IEnumerator Dunk(Gardener gardener, NavMeshAgent agent)
    {
        var body = gardener.Transform;
        body.TweenMove(m_FallTo!.Position, FallSeconds).SetEase(Ease.InQuad);
        yield return s_Fall;
        if (m_Splash != null)
        {
            m_Splash.Transform.Position = m_FallTo.Position;
            m_Splash.Emit(SplashParticles);
        }
        GameEntry.Sound?.PlaySound(GooseEntity.WaterSoundId);
        Log.Engine("园丁掉进了水塘");
        // Ticked off while he flounders, once the splash has been seen: the task panel holds the level still.
        yield return s_SeenSplash;
        TaskProgress.CompleteRow(DunkTaskId);

        yield return s_Flounder;
        body.TweenMove(m_ClimbOut!.Position, WadeSeconds).SetEase(Ease.OutQuad);
        body.TweenLookAt(m_ClimbOut.Position, WadeSeconds * 0.5f, yawOnly: true);
        yield return s_Wade;
        if (!gardener.IsDestroyed)
        {
            agent.Warp(m_ClimbOut.Position);
            agent.IsStopped = false;
            agent.UpdatePosition = true;
            agent.UpdateRotation = true;
            gardener.IsSidelined = false;
            // Whatever lured him out there can wait: he is not going back on those boards.
            gardener.GiveUp();
        }
        m_InWater = null;
    }
}
