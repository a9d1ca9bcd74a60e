using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// Entry point for tweens of the current engine context: generic value tweens, sequences,
/// delayed calls and look-ups by target. Transform shortcuts live in <see cref="TransformTweens"/>.
/// </summary>
public static class Tween
{
    public static TweenManager Manager => TweenManager.Of(EngineContext.Current);

    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Manager.NewTweener(duration);
        t.m_Kind = TweenKind.Float;
        t.m_GetF = getter; t.m_SetF = setter;
        t.m_EndInput = new Vector4(end, 0, 0, 0);
        return t;
    }

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var t = Manager.NewTweener(duration);
        t.m_Kind = TweenKind.Vector2;
        t.m_GetV2 = getter; t.m_SetV2 = setter;
        t.m_EndInput = new Vector4(end.X, end.Y, 0, 0);
        return t;
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = Manager.NewTweener(duration);
        t.m_Kind = TweenKind.Vector3;
        t.m_GetV3 = getter; t.m_SetV3 = setter;
        t.m_EndInput = new Vector4(end, 0);
        return t;
    }

    /// <summary>Slerps by the shortest arc; relative ends are multiplied onto the start.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var t = Manager.NewTweener(duration);
        t.m_Kind = TweenKind.Quaternion;
        t.m_GetQ = getter; t.m_SetQ = setter;
        t.m_QEndInput = Quaternion.Normalize(end);
        return t;
    }

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = Manager.NewTweener(duration);
        t.m_Kind = TweenKind.Color;
        t.m_GetC = getter; t.m_SetC = setter;
        t.m_EndInput = new Vector4(end.R, end.G, end.B, end.A);
        return t;
    }

    /// <summary>A float from one value to another, reported to <paramref name="onUpdate"/>.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onUpdate)
    {
        float v = from;
        return To(() => v, x => { v = x; onUpdate(x); }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> once after a delay, as a tween (killable, pausable).</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var t = Manager.NewTweener(delay);
        t.m_Kind = TweenKind.None;
        t.m_Ease = Ease.Linear;
        t.m_Unscaled = unscaled;
        t.m_OnComplete = callback;
        return t;
    }

    public static Sequence Sequence() => Manager.NewSequence();

    /// <summary>Kills the root tweens with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
    public static int Complete(object target) => Manager.Complete(target);
    public static int Pause(object target) => Manager.Pause(target);
    public static int Play(object target) => Manager.Play(target);
    public static bool IsTweening(object target, bool alsoPaused = false) => Manager.IsTweening(target, alsoPaused);
}

/// <summary>Chained settings of tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    private static bool Locked<T>(T t, string what) where T : TweenBase
    {
        if (t.m_Killed) return true;
        if (t.m_Started && what != nameof(SetAutoKill) && what != nameof(SetUpdate))
        {
            Log.EngineWarning($"{what} ignored: the tween has already started.");
            return true;
        }
        return false;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : TweenBase
    {
        if (!Locked(t, nameof(SetEase))) { t.m_Ease = ease; t.m_CustomEase = null; }
        return t;
    }

    /// <summary>A custom curve from normalized time to eased fraction.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : TweenBase
    {
        if (!Locked(t, nameof(SetEase))) t.m_CustomEase = curve;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : TweenBase
    {
        if (Locked(t, nameof(SetDelay))) return t;
        t.m_Delay = MathF.Max(0f, seconds);
        t.m_DelayElapsed = 0f;
        t.m_DelayComplete = t.m_Delay <= 0f;
        return t;
    }

    /// <summary>Number of loops (-1 forever) and how each loop plays.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : TweenBase
    {
        if (Locked(t, nameof(SetLoops))) return t;
        if (t.m_Parent != null && loops < 0)
        {
            Log.EngineWarning("Endless loops inside a sequence play once.");
            loops = 1;
        }
        t.m_Loops = loops == 0 ? 1 : Math.Max(-1, loops);
        t.m_LoopType = type;
        return t;
    }

    /// <summary>Ties the tween to an object for <see cref="Tween.Kill"/>; a destroyed object kills it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : TweenBase
    {
        t.m_Target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : TweenBase
    {
        t.m_Id = id;
        return t;
    }

    /// <summary>True: runs on real time, ignoring the time scale (pause menus).</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : TweenBase
    {
        t.m_Unscaled = unscaled;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : TweenBase
    {
        if (!Locked(t, nameof(SetRelative))) t.m_Relative = relative;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (default true).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : TweenBase
    {
        t.m_AutoKill = autoKill;
        return t;
    }

    /// <summary>Whether the instance may be reused once killed; keep no reference to it then.</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : TweenBase
    {
        t.m_Recyclable = recyclable;
        return t;
    }

    /// <summary>False: the tween waits paused until <see cref="TweenBase.Play"/>.</summary>
    public static T SetAutoPlay<T>(this T t, bool autoPlay) where T : TweenBase
    {
        if (t.m_Parent == null && !t.m_Started && !t.m_Killed) t.m_Playing = autoPlay;
        return t;
    }

    public static T OnStart<T>(this T t, Action? a) where T : TweenBase { t.m_OnStart = a; return t; }
    public static T OnPlay<T>(this T t, Action? a) where T : TweenBase { t.m_OnPlay = a; return t; }
    public static T OnPause<T>(this T t, Action? a) where T : TweenBase { t.m_OnPause = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : TweenBase { t.m_OnUpdate = a; return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : TweenBase { t.m_OnStepComplete = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : TweenBase { t.m_OnComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : TweenBase { t.m_OnKill = a; return t; }
    public static T OnRewind<T>(this T t, Action? a) where T : TweenBase { t.m_OnRewind = a; return t; }

    /// <summary>Pauses and returns the tween, for "create paused" chains.</summary>
    public static T Paused<T>(this T t) where T : TweenBase { t.Pause(); return t; }
}
