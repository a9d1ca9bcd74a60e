using System.Numerics;

namespace Marshwick.Engine.UI;

// Scripted input: the controls a script names, found as a player sees them, and taps on them.
public sealed partial class EventSystem
{
    /// <summary>
    /// An active UI object by path ("Root/Panel/Button"), by the end of its path
    /// ("Panel/Button"), or by name; null when none is shown.
    /// </summary>
    public GameObject? FindUiObject(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Trim().Trim('/');
        if (!path.Contains('/') && FindTopMostControl(path) is { } control) return control;
        var go = m_Context.Scenes.Find(path);
        if (go != null) return go;
        if (!path.Contains('/')) return null;
        string suffix = "/" + path;
        foreach (var c in UiSystem.Of(m_Context).Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var hit = FindBySuffix(c.Transform, suffix, path);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// The first shown, interactable control of that name in the top-most canvas that has one, so
    /// a name means what a player sees on top (a dialog's button before the same name below it).
    /// </summary>
    private GameObject? FindTopMostControl(string name)
    {
        var ui = UiSystem.Of(m_Context);
        ui.Rebuild();
        var sorted = ui.SortedCanvases;
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var hit = FindControl(sorted[i].Transform, name);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindControl(Transform t, string name)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name && go.GetComponent<Selectable>() is { } s && s.IsInteractable()) return go;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = FindControl(t.GetChild(i), name);
            if (r != null) return r;
        }
        return null;
    }

    private static GameObject? FindBySuffix(Transform t, string suffix, string path)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        var p = t.GetPath();
        if (p == path || p.EndsWith(suffix, StringComparison.Ordinal)) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = FindBySuffix(t.GetChild(i), suffix, path);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Why the pointer cannot reach this object, or null when it can.</summary>
    public string? WhyNotReachable(GameObject go)
    {
        if (!go.ActiveInHierarchy) return "it is not shown";
        if (!CanvasGroup.AllowsRaycast(go)) return "a canvas group above it does not take the pointer";
        if (go.GetComponentInParent<Canvas>() == null) return "it is not on a canvas";
        return null;
    }

    /// <summary>
    /// Presses, releases and clicks a UI object as a player's tap would (enter, down, up, click,
    /// exit), at once. False with a warning when the object is missing or cannot be reached.
    /// </summary>
    public bool Click(GameObject? go)
    {
        if (!Press(go)) return false;
        return Release(go);
    }

    public bool Click(string path)
    {
        var go = FindUiObject(path);
        if (go == null) { Log.EngineWarning($"click: no shown UI object '{path}'."); return false; }
        return Click(go);
    }

    /// <summary>Holds the pointer down on an object (a scripted finger) until <see cref="Release(GameObject?)"/>.</summary>
    public bool Press(GameObject? go) => PressWith(m_Script, go);

    /// <summary>
    /// Confirms a control from the keyboard or a gamepad: the same down, up and click a tap gives,
    /// through a pointer of its own, so it never lifts a scripted or real finger.
    /// </summary>
    public bool Submit(GameObject? go)
    {
        if (!PressWith(m_Navigation, go)) return false;
        ReleaseScript(m_Navigation, go);
        return true;
    }

    private bool PressWith(PointerEventData e, GameObject? go)
    {
        if (go == null) { Log.EngineWarning("press: no UI object."); return false; }
        var why = WhyNotReachable(go);
        if (why != null) { Log.EngineWarning($"press: '{go.Transform.GetPath()}' cannot be pressed: {why}."); return false; }
        if (e.Pressed) ReleaseScript(e, e.RawPointerPress);
        UiSystem.Of(m_Context).Rebuild();
        var rt = go.GetComponent<RectTransform>();
        e.Position = rt != null ? rt.ScreenRect.Center : Vector2.Zero;
        e.Reset();
        ProcessHover(e, go);
        PressAt(e, go, (float)m_Context.Time.RealTimeAsDouble);
        return true;
    }

    public bool Press(string path)
    {
        var go = FindUiObject(path);
        if (go == null) { Log.EngineWarning($"press: no shown UI object '{path}'."); return false; }
        return Press(go);
    }

    /// <summary>Lifts the scripted finger; a release on the pressed object clicks it.</summary>
    public bool Release(GameObject? go = null)
    {
        var e = m_Script;
        if (!e.Pressed) { Log.EngineWarning("release: nothing is pressed."); return false; }
        ReleaseScript(e, go ?? e.RawPointerPress);
        return true;
    }

    /// <summary>
    /// Lifts the scripted finger over the named object. When it is not shown the finger is lifted
    /// off every control instead, so the held button is not clicked, and the answer is false.
    /// </summary>
    public bool Release(string path)
    {
        var over = FindUiObject(path);
        if (over != null) return Release(over);
        if (ReleaseOff()) Log.EngineWarning($"release: no shown UI object '{path}'; lifted off every control.");
        return false;
    }

    /// <summary>Lifts the scripted finger away from every control, as a finger slid off the button: no click.</summary>
    public bool ReleaseOff()
    {
        var e = m_Script;
        if (!e.Pressed) { Log.EngineWarning("release: nothing is pressed."); return false; }
        ReleaseScript(e, null);
        return true;
    }

    private void ReleaseScript(PointerEventData e, GameObject? over)
    {
        e.Reset();
        Release(e, over);
        ProcessHover(e, null);
    }
}
