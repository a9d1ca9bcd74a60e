using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>A named set of agents sharing a mute flag and a volume.</summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> m_Agents = new();
    private bool m_Mute;
    private float m_Volume = 1f;

    internal SoundGroup(string name, bool avoidBeingReplacedBySamePriority, bool mute, float volume, Transform root)
    {
        Name = name;
        AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority;
        m_Mute = mute;
        m_Volume = Math.Clamp(volume, 0f, 1f);
        Root = root;
    }

    public string Name { get; }
    public bool AvoidBeingReplacedBySamePriority { get; set; }
    public Transform Root { get; }
    public int SoundAgentCount => m_Agents.Count;
    public ListView<SoundAgent> Agents => m_Agents;

    public bool Mute
    {
        get => m_Mute;
        set { m_Mute = value; foreach (var a in m_Agents) a.Apply(); }
    }

    public float Volume
    {
        get => m_Volume;
        set { m_Volume = Math.Clamp(value, 0f, 1f); foreach (var a in m_Agents) a.Apply(); }
    }

    private float m_Duck = 1f, m_DuckTarget = 1f, m_DuckSpeed;

    /// <summary>A passing lowering of the whole group (a paused game), on top of its volume and never stored.</summary>
    public float Duck => m_Duck;

    /// <summary>Moves <see cref="Duck"/> to <paramref name="factor"/> over <paramref name="seconds"/> of real time.</summary>
    public void DuckTo(float factor, float seconds)
    {
        m_DuckTarget = Math.Clamp(factor, 0f, 1f);
        if (seconds <= 0f) { m_Duck = m_DuckTarget; foreach (var a in m_Agents) a.Apply(); return; }
        m_DuckSpeed = MathF.Abs(m_DuckTarget - m_Duck) / seconds;
    }

    internal void AddAgent(SoundAgent agent) => m_Agents.Add(agent);

    /// <summary>A free agent, else the one playing the lowest priority below this one (or the oldest of equal priority).</summary>
    internal SoundAgent? PickAgent(int priority)
    {
        SoundAgent? candidate = null;
        foreach (var a in m_Agents)
        {
            if (!a.Busy) return a;
            if (a.Priority < priority)
            {
                if (candidate == null || a.Priority < candidate.Priority) candidate = a;
            }
            else if (!AvoidBeingReplacedBySamePriority && a.Priority == priority)
            {
                if (candidate == null || (candidate.Priority == priority && a.SetSoundAssetTime < candidate.SetSoundAssetTime)) candidate = a;
            }
        }
        return candidate;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var a in m_Agents) a.Stop(fadeOutSeconds);
    }

    internal void Update(float realDt)
    {
        if (m_Duck != m_DuckTarget)
        {
            float step = m_DuckSpeed * realDt;
            m_Duck = MathF.Abs(m_DuckTarget - m_Duck) <= step ? m_DuckTarget : m_Duck + MathF.Sign(m_DuckTarget - m_Duck) * step;
            foreach (var a in m_Agents) a.Apply();
        }
        foreach (var a in m_Agents) a.Update(realDt);
    }
}

/// <summary>Group settings as the start-up scene writes them.</summary>
public sealed class SoundGroupSettings
{
    public string Name = "";
    public bool AvoidBeingReplacedBySamePriority;
    public bool Mute;
    public float Volume = 1f;
    public int AgentHelperCount = 1;
}
