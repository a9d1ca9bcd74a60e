/*
 * Turns the playing states of the layers into local transforms. Bind gives every animated pair of
 * bone and property a channel number, records the bind pose and builds the runtime layers and
 * states. ApplyPose starts from that bind pose, has Accumulate and Sample gather weighted clip
 * values for a layer, blends the layers in order and writes the result to the bones. The channel
 * arrays share one index and are sized together in Bind, so they must change together.
 */
using System.Numerics;

namespace Marshwick.Engine;

// The pose: clip curves bound to the child transforms once, sampled per layer and blended onto the bind pose.
public sealed partial class Animator
{
    private void Bind()
    {
        var c = m_Controller!;
        // Clips that drive the same property of the same bone share a channel, which is what lets
        // their values be averaged.
        var channelOf = new Dictionary<(Transform, CurveProperty), int>();
        var bones = new List<Transform?>();
        var props = new List<CurveProperty>();
        m_ClipChannels = new Dictionary<AnimationClip, int[]>();
        foreach (var clip in c.AllClips())
        {
            clip.Prepare();
            var map = new int[clip.Curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var curve = clip.Curves[i];
                var bone = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
                if (bone == null)
                {
                    WarnOnce("path:" + curve.Path, $"Animator on '{GameObject.Name}': clip '{clip.Name}' animates missing child '{curve.Path}'.");
                    // Sample skips channel -1, so a missing child loses only its own curves and
                    // the rest of the clip plays.
                    map[i] = -1;
                    continue;
                }
                if (!channelOf.TryGetValue((bone, curve.Property), out int ch))
                {
                    ch = bones.Count;
                    channelOf[(bone, curve.Property)] = ch;
                    bones.Add(bone);
                    props.Add(curve.Property);
                }
                map[i] = ch;
            }
            m_ClipChannels[clip] = map;
        }
        int n = bones.Count;
        m_ChBone = bones.ToArray();
        m_ChProp = props.ToArray();
        m_ChBind = new Vector4[n];
        m_ChResult = new Vector4[n];
        m_Acc = new Vector4[n];
        m_AccW = new float[n];
        // The bind pose is whatever the bones hold at this moment, so it must be read before any
        // pose of this binding is applied.
        for (int i = 0; i < n; i++) m_ChBind[i] = Read(m_ChBone[i]!, m_ChProp[i]);

        m_Values = new float[c.Parameters.Count];
        for (int i = 0; i < m_Values.Length; i++) m_Values[i] = c.Parameters[i].DefaultValue;
        if (m_Early != null)
        {
            foreach (var (name, (_, value)) in m_Early)
            {
                int i = c.ParameterIndex(name);
                if (i >= 0) m_Values[i] = value;
                else WarnOnce("param:" + name, $"Animator on '{GameObject.Name}' has no parameter '{name}'.");
            }
            // From here m_Values holds the current values. Dropping the early ones keeps them from
            // overriding later changes at the next Bind.
            m_Early = null;
        }

        m_Layers = new LayerRt[c.Layers.Count];
        for (int li = 0; li < m_Layers.Length; li++)
        {
            var def = c.Layers[li];
            // The first layer starts at full weight whatever its DefaultWeight says.
            var l = new LayerRt { Def = def, Weight = li == 0 ? 1f : MathUtil.Clamp01(def.DefaultWeight) };
            l.States = new StateRt[def.States.Count];
            // MakeState looks clips up in m_ClipChannels, so the channel maps above have to be
            // complete first.
            for (int si = 0; si < l.States.Length; si++) l.States[si] = MakeState(def.States[si]);
            m_Layers[li] = l;
        }
        m_Bound = true;
        // Comes before the queued plays, because it puts every layer back on its default state and
        // would wipe them out.
        ResetStates();
        if (m_PendingPlays != null)
        {
            var plays = m_PendingPlays;
            m_PendingPlays = null;
            foreach (var (s, layer, time, fade) in plays) PlayCore(s, layer, time, fade);
        }
    }

    private StateRt MakeState(AnimatorState def)
    {
        var c = m_Controller!;
        var s = new StateRt { Def = def, Loop = def.Loops };
        if (def.Clip != null) s.Clip = BindOf(def.Clip);
        if (def.BlendTree != null)
        {
            var ch = def.BlendTree.Children;
            s.Children = new ClipBind?[ch.Length];
            // A child without a clip keeps its slot as null, so the indexes of children and
            // weights stay in step.
            for (int i = 0; i < ch.Length; i++) s.Children[i] = ch[i].Clip != null ? BindOf(ch[i].Clip!) : null;
            s.Weights = new float[ch.Length];
            s.BlendParam = c.ParameterIndex(def.BlendTree.Parameter);
            if (s.BlendParam < 0) WarnOnce("param:" + def.BlendTree.Parameter, $"Blend tree of '{def.Name}' uses the unknown parameter '{def.BlendTree.Parameter}'.");
        }
        if (def.SpeedParameter != null) s.SpeedParam = c.ParameterIndex(def.SpeedParameter);
        return s;
    }

    /// <summary>
    /// The indexer throws for a clip that AllClips did not yield, so every clip a state uses has to
    /// be listed there.
    /// </summary>
    private ClipBind BindOf(AnimationClip clip) => new() { Clip = clip, Channels = m_ClipChannels![clip] };

    private void ResetStates()
    {
        if (m_Layers == null) return;
        foreach (var l in m_Layers)
        {
            l.Next = null;
            l.Cur = null;
            var def = l.Def.DefaultState;
            // If no state matches the default, Cur stays null and ApplyPose passes over the layer.
            foreach (var s in l.States) if (s.Def == def) l.Cur = s;
            l.CurN = 0f;
            // Starts just below zero so that an event at time 0 counts as crossed, since event
            // intervals leave out their lower end.
            l.CurPrevN = -1e-6f;
            l.CurFresh = true;
        }
    }

    /// <summary>Captures the current pose as the bind pose again (after a model was rebuilt).</summary>
    public void Rebind()
    {
        // Saving has to come before the flag is cleared. The old arrays stay in place until the
        // next Bind replaces them.
        SaveParametersForRebind();
        m_Bound = false;
    }

    /// <summary>
    /// Vectors and quaternions share the Vector4 form so that one array can hold all channels; w is
    /// unused for position and scale.
    /// </summary>
    private static Vector4 Read(Transform t, CurveProperty p) => p switch
    {
        CurveProperty.Position => new Vector4(t.LocalPosition, 0f),
        CurveProperty.Scale => new Vector4(t.LocalScale, 0f),
        _ => Q4(t.LocalRotation),
    };

    private static Vector4 Q4(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private void ApplyPose()
    {
        var bind = m_ChBind!;
        var result = m_ChResult!;
        var acc = m_Acc!;
        var accW = m_AccW!;
        var props = m_ChProp!;
        int n = bind.Length;
        if (n == 0) return;
        // Starting from the bind pose each time keeps additive layers from piling up between
        // frames, and gives channels that no active clip drives their bind value.
        Array.Copy(bind, result, n);
        var layers = m_Layers!;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Weight <= 0f || l.Cur == null) continue;
            Array.Clear(acc, 0, n);
            Array.Clear(accW, 0, n);
            // A fade that is 0.1 into a duration of 0.4 gives f = 0.25, so the states weigh 0.75
            // and 0.25. The lower bound avoids dividing by zero.
            float f = l.Next != null ? MathUtil.Clamp01(l.Fade / MathF.Max(1e-6f, l.FadeDuration)) : 0f;
            Accumulate(l.Cur, l.CurN, 1f - f);
            if (l.Next != null) Accumulate(l.Next, l.NextN, f);
            bool additive = l.Def.Blending == AnimatorLayerBlending.Additive;
            for (int c = 0; c < n; c++)
            {
                float w = accW[c];
                if (w <= 0f) continue;
                // The weight falls below 1 when only some of the playing clips drive this channel.
                // If just the incoming state does, at f = 0.25, the channel moves a quarter of the
                // way from the layers below. The cap prevents overshoot when weights add up to
                // more than 1.
                float a = MathF.Min(1f, w) * l.Weight;
                if (props[c] == CurveProperty.Rotation)
                {
                    // Normalizing the weighted sum makes it a unit rotation again, so no division
                    // by w is needed here.
                    var q = Quaternion.Normalize(Q(acc[c]));
                    var lower = Q(result[c]);
                    if (additive)
                    {
                        // The rotation that leads from the bind pose to the sampled pose. Slerp
                        // from identity scales it by a before it is added on top of the lower
                        // layers.
                        var delta = Quaternion.Inverse(Q(bind[c])) * q;
                        result[c] = Q4(Quaternion.Normalize(lower * Quaternion.Slerp(Quaternion.Identity, delta, a)));
                    }
                    else result[c] = Q4(Quaternion.Slerp(lower, q, a));
                }
                else
                {
                    // Dividing by the summed weight gives the average: 2 at 0.25 and 4 at 0.75
                    // give 3.5. An additive layer adds only the offset from the bind pose, so a
                    // bind of 1, v of 3 and a of 0.5 add 1.
                    var v = acc[c] / w;
                    result[c] = additive ? result[c] + (v - bind[c]) * a : Vector4.Lerp(result[c], v, a);
                }
            }
        }
        var bones = m_ChBone!;
        for (int c = 0; c < n; c++)
        {
            var t = bones[c];
            // A bone can be destroyed after binding. Its channel is still computed but no longer
            // written.
            if (t == null || !t.GameObject.IsAlive) continue;
            var r = result[c];
            switch (props[c])
            {
                case CurveProperty.Position: t.LocalPosition = new Vector3(r.X, r.Y, r.Z); break;
                case CurveProperty.Scale: t.LocalScale = new Vector3(r.X, r.Y, r.Z); break;
                default: t.LocalRotation = Q(r); break;
            }
        }
    }

    private void Accumulate(StateRt s, float n, float weight)
    {
        if (weight <= 0f) return;
        if (s.Clip != null) { Sample(s.Clip, n, s.Loop, weight); return; }
        for (int i = 0; i < s.Children.Length; i++)
        {
            var ch = s.Children[i];
            // A child's share is its blend weight times the state's share of the fade: 0.5 in a
            // state at 0.25 counts as 0.125.
            float w = s.Weights[i] * weight;
            if (ch != null && w > 0f) Sample(ch, n, s.Loop, w);
        }
    }

    private void Sample(ClipBind b, float n, bool loop, float w)
    {
        var clip = b.Clip;
        // A looping position of 2.25 samples at 0.25 of the clip, while one that does not loop
        // stays on the last frame from 1 onwards.
        float u = loop ? n - MathF.Floor(n) : MathUtil.Clamp01(n);
        float time = u * clip.Length;
        var acc = m_Acc!;
        var accW = m_AccW!;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            int ch = b.Channels[i];
            if (ch < 0) continue;
            var curve = curves[i];
            var v = curve.Sample(time);
            Vector4 x;
            if (curve.Property == CurveProperty.Rotation)
            {
                x = Q4(MathUtil.FromEuler(v));
                // q and -q are the same rotation but cancel out when summed. The first
                // contribution is compared with the bind pose and later ones with the running sum.
                var reference = accW[ch] > 0f ? acc[ch] : m_ChBind![ch];
                if (Vector4.Dot(reference, x) < 0f) x = -x; // keep the average on one hemisphere
            }
            else x = new Vector4(v, 0f);
            acc[ch] += x * w;
            accW[ch] += w;
        }
    }
}
