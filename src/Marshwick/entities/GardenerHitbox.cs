using Marshwick.Engine;

namespace Marshwick;

/// <summary>Carries the gardener's colliders on a child of his and hands what enters them to him.</summary>
public sealed class GardenerHitbox : Component
{
    private Gardener? m_Gardener;

    protected override void Awake() => m_Gardener = GetComponentInParent<Gardener>();

    protected override void OnTriggerEnter(Collider other) => m_Gardener?.OnContactEnter(other);
}
