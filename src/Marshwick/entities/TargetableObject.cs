/*
 * Keeps hit points in the data object passed in at each show; damage is subtracted there, and a
 * result of zero or less leads through the overridable death step to hiding the entity.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>An entity with hit points and a camp; it hides itself when it dies.</summary>
public abstract class TargetableObject : Entity
{
    private TargetableObjectData? m_TargetableObjectData;

    protected TargetableObjectData? TargetableObjectData => m_TargetableObjectData;

    /// <summary>
    /// Also true before the first show, while there is no data yet.
    /// </summary>
    public bool IsDead => m_TargetableObjectData == null || m_TargetableObjectData.HP <= 0;

    public abstract ImpactData GetImpactData();

    public void ApplyDamage(Entity? attacker, int damageHP)
    {
        if (m_TargetableObjectData == null) return;
        m_TargetableObjectData.HP -= damageHP;
        if (m_TargetableObjectData.HP <= 0) OnDead(attacker);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SetLayerRecursively(CachedTransform, Constant.Layer.TargetableObjectLayerId);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Data of another type becomes null here, replacing what an earlier show left, so the
        // entity then counts as dead and ignores damage.
        m_TargetableObjectData = userData as TargetableObjectData;
        if (m_TargetableObjectData == null) Log.Error("Targetable object data is invalid.");
    }

    /// <summary>
    /// An override that skips this base call leaves the entity shown.
    /// </summary>
    protected virtual void OnDead(Entity? attacker)
    {
        var entities = GameEntry.Entity;
        if (entities == null)
        {
            Log.Warning($"Entity component is invalid; '{Name}' can not be hidden.");
            return;
        }
        entities.HideEntity(this);
    }

    /// <summary>
    /// Reaches only children attached when it runs; one added later keeps its own layer.
    /// </summary>
    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }
}
