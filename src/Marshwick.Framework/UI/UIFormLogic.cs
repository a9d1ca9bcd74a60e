using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// The game's behaviour of a form. The UI manager calls, in this slot order of meaning: OnInit
/// (once per instance), OnRecycle (before a closed instance is kept for reuse), OnOpen, OnClose,
/// OnPause / OnResume (a form above asked to pause covered ones), OnCover / OnReveal (another form
/// is on top, or no longer), OnRefocus, OnUpdate while open, and OnDepthChanged when its place
/// in its group changes.
/// </summary>
public abstract class UIFormLogic : ShownLogic
{
    public UIForm UIForm { get; internal set; } = null!;

    private protected override string Kind => "UI form";

    protected internal virtual void OnOpen(object? userData) => Visible = true;

    /// <summary>Puts the form back on the layer it had when loaded and hides it.</summary>
    protected internal virtual void OnClose(bool isShutdown, object? userData) => RestoreLayerAndHide();

    protected internal virtual void OnPause() => Visible = false;
    protected internal virtual void OnResume() => Visible = true;
    protected internal virtual void OnCover() { }
    protected internal virtual void OnReveal() { }
    protected internal virtual void OnRefocus(object? userData) { }
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }
}

/// <summary>The framework side of a form instance: its serial id, asset, group and place in it.</summary>
public sealed class UIForm : Component
{
    public int SerialId { get; internal set; }
    public string UIFormAssetName { get; internal set; } = "";
    public UIGroup UIGroup { get; internal set; } = null!;
    /// <summary>1 for the bottom form of the group, the form count for the top one.</summary>
    public int DepthInUIGroup { get; internal set; }
    public bool PauseCoveredUIForm { get; internal set; }
    public UIFormLogic Logic { get; internal set; } = null!;
    public GameObject Handle => GameObject;
    internal bool Paused, Covered, IsOpen;
}

/// <summary>
/// The object a UI group's forms hang under. The group tells it its depth; a helper that draws
/// with canvases sets its canvas' sorting range from that (depth × 10000).
/// </summary>
public abstract class UIGroupHelperBase : Component
{
    public abstract void SetDepth(int depth);
}

/// <summary>Keeps the group's depth; the default when no helper type is set.</summary>
public sealed class DefaultUIGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 10000;
    public int Depth { get; private set; }
    public override void SetDepth(int depth) => Depth = depth;
}

/// <summary>A group of forms drawn in a depth band; forms inside are stacked, newest on top.</summary>
public sealed class UIGroup
{
    // Index 0 is the top form.
    private readonly List<UIForm> m_Forms = new();
    private int m_Depth;
    private bool m_Pause;

    internal UIGroup(string name, int depth, UIGroupHelperBase helper)
    {
        Name = name;
        Helper = helper;
        m_Depth = depth;
        helper.SetDepth(depth);
    }

    public string Name { get; }
    public UIGroupHelperBase Helper { get; }
    public int UIFormCount => m_Forms.Count;
    public UIForm? CurrentUIForm => m_Forms.Count > 0 ? m_Forms[0] : null;

    public int Depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>A paused group pauses and covers all its forms.</summary>
    public bool Pause
    {
        get => m_Pause;
        set
        {
            if (m_Pause == value) return;
            m_Pause = value;
            Refresh();
        }
    }

    public bool HasUIForm(int serialId) { foreach (var f in m_Forms) if (f.SerialId == serialId) return true; return false; }
    public bool HasUIForm(string assetName) { foreach (var f in m_Forms) if (f.UIFormAssetName == assetName) return true; return false; }
    public UIForm? GetUIForm(string assetName) { foreach (var f in m_Forms) if (f.UIFormAssetName == assetName) return f; return null; }
    public UIForm[] GetAllUIForms() => m_Forms.ToArray();
    /// <summary>The form at <paramref name="index"/> from the top (0 is the top one), without copying the list.</summary>
    public UIForm GetUIForm(int index) => m_Forms[index];

    internal void AddOnTop(UIForm form) => m_Forms.Insert(0, form);

    internal void Remove(UIForm form)
    {
        if (!m_Forms.Remove(form)) return;
        if (!form.Covered) { form.Covered = true; UIComponent.Guard(form.Logic, "OnCover", static l => l.OnCover()); }
        if (!form.Paused) { form.Paused = true; UIComponent.Guard(form.Logic, "OnPause", static l => l.OnPause()); }
    }

    internal void MoveToTop(UIForm form)
    {
        if (!m_Forms.Remove(form)) return;
        m_Forms.Insert(0, form);
    }

    /// <summary>Tells every form its depth, then pauses / covers the forms under a pausing or any other form.</summary>
    internal void Refresh()
    {
        bool pause = m_Pause, cover = false;
        int depth = m_Forms.Count;
        foreach (var form in m_Forms.ToArray())
        {
            if (!form.IsOpen) continue;
            form.DepthInUIGroup = depth;
            int d = depth--;
            UIComponent.Guard(form.Logic, "OnDepthChanged", l => l.OnDepthChanged(m_Depth, d));
            if (!form.IsOpen) continue;
            if (pause)
            {
                if (!form.Covered) { form.Covered = true; UIComponent.Guard(form.Logic, "OnCover", static l => l.OnCover()); }
                if (!form.Paused) { form.Paused = true; UIComponent.Guard(form.Logic, "OnPause", static l => l.OnPause()); }
                continue;
            }
            if (form.Paused) { form.Paused = false; UIComponent.Guard(form.Logic, "OnResume", static l => l.OnResume()); }
            if (form.PauseCoveredUIForm) pause = true;
            if (cover)
            {
                if (!form.Covered) { form.Covered = true; UIComponent.Guard(form.Logic, "OnCover", static l => l.OnCover()); }
            }
            else
            {
                if (form.Covered) { form.Covered = false; UIComponent.Guard(form.Logic, "OnReveal", static l => l.OnReveal()); }
                cover = true;
            }
        }
    }
}

/// <summary>Group settings as the start-up scene writes them.</summary>
public sealed class UIGroupSettings
{
    public string Name = "";
    public int Depth;
}
