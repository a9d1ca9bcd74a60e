using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// What the logic of an entity and of a form share: whether it is in use and shown, the layer its
/// objects were loaded on, and putting them back on it when it goes away.
/// </summary>
public abstract class ShownLogic : Component
{
    private int m_OriginalLayer;

    /// <summary>True while shown (an entity) or open (a form).</summary>
    public bool Available { get; internal set; }
    public Transform CachedTransform => Transform;

    /// <summary>What a warning calls it: "Entity", "UI form".</summary>
    private protected abstract string Kind { get; }

    public bool Visible
    {
        get => Available && GameObject.ActiveSelf;
        set
        {
            if (!Available && value) { Log.Warning($"{Kind} '{Name}' is not available."); return; }
            if (GameObject.ActiveSelf != value) GameObject.SetActive(value);
        }
    }

    protected internal virtual void OnInit(object? userData) => m_OriginalLayer = GameObject.Layer;
    protected internal virtual void OnRecycle() { }
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>Puts its objects back on the layer they had when loaded, and hides it.</summary>
    private protected void RestoreLayerAndHide()
    {
        SetLayerRecursively(GameObject, m_OriginalLayer);
        Visible = false;
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var c in go.Transform.Children) SetLayerRecursively(c.GameObject, layer);
    }
}
