using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Base of every entity of the game: placed from its <see cref="EntityData"/> each time it is shown.</summary>
public class Entity : EntityLogic
{
    private EntityData? m_EntityData;

    /// <summary>The animator on the entity's own object, if any.</summary>
    public Animator? CachedAnimation { get; private set; }
    /// <summary>The first animator on the object or below it, if any.</summary>
    public Animator? CachedAnimator { get; private set; }

    protected EntityData? EntityData => m_EntityData;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        CachedAnimation = GetComponent<Animator>();
        CachedAnimator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EntityData = userData as EntityData;
        if (m_EntityData == null)
        {
            Log.Error("Entity data is invalid.");
            return;
        }

        Name = $"[{base.Entity.EntityGroup.Name}Entity {Id}]";
        CachedTransform.LocalPosition = m_EntityData.Position;
        CachedTransform.LocalRotation = m_EntityData.Rotation;
        CachedTransform.LocalScale = Vector3.One;
    }
}

/// <summary>A short-lived entity that hides itself after its keep time.</summary>
public class Effect : Entity
{
    private EffectData? m_EffectData;
    private float m_ElapseSeconds;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EffectData = userData as EffectData;
        if (m_EffectData == null)
        {
            Log.Error("Effect data is invalid.");
            return;
        }

        m_ElapseSeconds = 0f;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // Without data there is no keep time; the error was logged when it was shown.
        if (m_EffectData == null) return;
        m_ElapseSeconds += elapseSeconds;
        if (m_ElapseSeconds >= m_EffectData.KeepTime) FrameworkEntry.GetComponent<EntityComponent>()?.HideEntity(this);
    }
}
