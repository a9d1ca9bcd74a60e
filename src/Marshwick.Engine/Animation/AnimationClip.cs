/*
 * Stores keyframed motion and evaluates it at a given time. A clip holds curves and timed events;
 * the animator's Bind calls the clip's Prepare, which has each curve compute tangents from the
 * clip's length and loop flag, and playback then calls Sample on single curves with a time in
 * seconds. Adding a curve clears the prepared flag, so new tangents appear only at the next
 * Prepare. A Smooth curve sampled before that eases flat into and out of its keys.
 */
using System.Numerics;

namespace Marshwick.Engine;

/// <summary>Which part of a transform a curve drives. Rotation keys are local Euler degrees.</summary>
public enum CurveProperty { Position, Rotation, Scale }

public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Cubic curve through the keys, flat at the ends of non-looping clips.</summary>
    Smooth,
    /// <summary>Holds each key until the next.</summary>
    Step,
}

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keys of one property of one child transform, addressed by its path below the animator.</summary>
public sealed class ClipCurve
{
    private Keyframe[] m_Keys;
    /// <summary>
    /// One slope per key, in value units per second. Empty until Prepare runs, and Sample treats a
    /// length that differs from the key count as zero slopes.
    /// </summary>
    private Vector3[] m_Tangents = Array.Empty<Vector3>();

    public ClipCurve(string path, CurveProperty property, CurveInterpolation interpolation, IEnumerable<Keyframe> keys)
    {
        Path = path ?? "";
        Property = property;
        Interpolation = interpolation;
        // Sample's binary search needs ascending times. OrderBy is stable, so keys with equal
        // times keep the order they were given in.
        m_Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Slash-separated names from the animator's object ("" is the object itself).</summary>
    public string Path { get; }
    public CurveProperty Property { get; }
    public CurveInterpolation Interpolation { get; }
    public ReadOnlySpan<Keyframe> Keys => m_Keys;

    internal void Prepare(float length, bool loop)
    {
        int n = m_Keys.Length;
        m_Tangents = new Vector3[n];
        if (Interpolation != CurveInterpolation.Smooth || n < 2) return;
        // A loop whose ends match continues smoothly through the seam.
        bool wrap = loop && n > 2 && Vector3.DistanceSquared(m_Keys[0].Value, m_Keys[n - 1].Value) < 1e-8f
                    && MathF.Abs(m_Keys[0].Time) < 1e-5f && MathF.Abs(m_Keys[n - 1].Time - length) < 1e-4f;
        // An inner key takes the slope between its neighbours: keys at 0, 1 and 3 s with values 0,
        // 2 and 6 give the middle one 6 / 3 = 2 per second. End keys keep a zero slope unless the
        // curve wraps.
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && i < n - 1)
            {
                var a = m_Keys[i - 1];
                var b = m_Keys[i + 1];
                float dt = b.Time - a.Time;
                m_Tangents[i] = dt > 1e-6f ? (b.Value - a.Value) / dt : Vector3.Zero;
            }
            else if (wrap)
            {
                var prev = m_Keys[n - 2];
                var next = m_Keys[1];
                // The gap is measured across the seam. In a 2 s loop with prev at 1.5 and next at
                // 0.25 it is 0.5 + 0.25 = 0.75 s, and both end keys get the same slope.
                float dt = (length - prev.Time) + next.Time;
                m_Tangents[i] = dt > 1e-6f ? (next.Value - prev.Value) / dt : Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Times outside the keys hold the nearest end value. Looping is not handled here, so the
    /// caller wraps the time first.
    /// </summary>
    public Vector3 Sample(float time)
    {
        var keys = m_Keys;
        int n = keys.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int lo = 0, hi = n - 1;
        // Keeps keys[lo].Time <= time < keys[hi].Time, so the search ends on the two neighbouring
        // keys around the time.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var k0 = keys[lo];
        var k1 = keys[hi];
        float span = k1.Time - k0.Time;
        if (span <= 1e-6f) return k1.Value;
        float u = (time - k0.Time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Step: return k0.Value;
            case CurveInterpolation.Smooth:
            {
                // Slopes are per second while u runs from 0 to 1, hence the scaling by span. At u
                // = 0.5 the four weights below are 0.5, 0.125, 0.5 and -0.125.
                var t0 = m_Tangents.Length == n ? m_Tangents[lo] * span : Vector3.Zero;
                var t1 = m_Tangents.Length == n ? m_Tangents[hi] * span : Vector3.Zero;
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * k0.Value + (u3 - 2 * u2 + u) * t0
                     + (-2 * u3 + 3 * u2) * k1.Value + (u3 - u2) * t1;
            }
            default: return Vector3.Lerp(k0.Value, k1.Value, u);
        }
    }
}

/// <summary>A method called by name on the animator's object when its clip passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string Function, string? StringParameter = null, float FloatParameter = 0f, int IntParameter = 0);

/// <summary>Keyframed curves on named child transforms, plus timed events. Shared between animators.</summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> m_Curves = new();
    private readonly List<AnimationEvent> m_Events = new();
    private bool m_Prepared;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        // Zero and negative lengths become one millisecond, because event times are divided by the
        // length when they are fired.
        Length = MathF.Max(1e-3f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public ListView<ClipCurve> Curves => m_Curves;
    public ListView<AnimationEvent> Events => m_Events;

    public AnimationClip AddCurve(ClipCurve curve)
    {
        m_Curves.Add(curve);
        m_Prepared = false;
        return this;
    }

    public AnimationClip AddCurve(string path, CurveProperty property, CurveInterpolation interpolation, params Keyframe[] keys)
        => AddCurve(new ClipCurve(path, property, interpolation, keys));

    public AnimationClip AddEvent(float time, string function, string? stringParameter = null, float floatParameter = 0f, int intParameter = 0)
    {
        // Clamping keeps the normalized event time within 0 to 1, where playback can cross it: an
        // event at 5 s in a 2 s clip fires at 2 s.
        m_Events.Add(new AnimationEvent(Math.Clamp(time, 0f, Length), function, stringParameter, floatParameter, intParameter));
        m_Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    internal void Prepare()
    {
        // Animators that share the clip each call this when binding, and the work is done once
        // until a curve is added.
        if (m_Prepared) return;
        foreach (var c in m_Curves) c.Prepare(Length, Loop);
        m_Prepared = true;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length}s{(Loop ? ", loop" : "")})";
}
