/*
 * Fires timed events as playback moves from one position to the next, both counted in clip
 * lengths. FireEvents picks the clip that speaks for a state, FireClipEvents finds which events
 * were crossed and how often, and Fire calls the matching component methods through delegates
 * cached by event name. EnsureReceivers fills that cache ahead of use and rebuilds it when the
 * component count changes.
 */
using System.Reflection;

namespace Marshwick.Engine;

// Animation events: crossed in a frame, they call a method of that name on the object's components, found by reflection once.
public sealed partial class Animator
{
    private void FireEvents(StateRt s, float prevN, float n)
    {
        // Standing still or moving backwards fires nothing.
        if (n <= prevN) return;
        if (s.Clip != null) FireClipEvents(s.Clip.Clip, prevN, n, s.Loop);
        else if (s.Children.Length > 0)
        {
            // Only the leading child speaks, so a walk/run blend does not double its footsteps.
            int best = -1;
            // A tie goes to the lower index, and children without a clip are passed over. With
            // weights 0.4 and 0.6 only the second is heard.
            for (int i = 0; i < s.Children.Length; i++)
                if (s.Children[i] != null && (best < 0 || s.Weights[i] > s.Weights[best])) best = i;
            if (best >= 0) FireClipEvents(s.Children[best]!.Clip, prevN, n, s.Loop);
        }
    }

    private void FireClipEvents(AnimationClip clip, float prevN, float n, bool loop)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        if (!loop)
        {
            // Both ends stop at 1, so a finished clip has a == b and its last event does not
            // repeat while the final pose is held.
            float a = MathF.Min(prevN, 1f), b = MathF.Min(n, 1f);
            if (b <= a) return;
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time / clip.Length;
                if (a < e && e <= b) Fire(events[i]);
            }
            return;
        }
        for (int i = 0; i < events.Count; i++)
        {
            float e = events[i].Time / clip.Length;
            // once for every pass k + e inside (prevN, n]
            int first = (int)MathF.Floor(prevN - e) + 1;
            // With e = 0.25, a step from 0.9 to 2.3 gives first = 1 and last = 2, so the event
            // fires twice, for 1.25 and 2.25.
            int last = (int)MathF.Floor(n - e);
            // One long step fires an event at most four times. When no pass was crossed the count
            // is zero or less and the loop is skipped.
            int count = Math.Min(last - first + 1, 4);
            for (int k = 0; k < count; k++) Fire(events[i]);
        }
    }

    /// <summary>
    /// Looks up the receivers of every event the clips carry whenever the object's components
    /// change, so the first footstep of a level does not pay for the reflection mid-play.
    /// </summary>
    private void EnsureReceivers()
    {
        var go = GameObject;
        if (m_Receivers != null && m_ReceiverStamp == go.Components.Count) return;
        m_Receivers = new Dictionary<string, Receiver[]>(StringComparer.Ordinal);
        m_ReceiverStamp = go.Components.Count;
        // Without a controller the cache stays empty but not null, which Fire relies on when it
        // looks names up.
        if (m_Controller == null) return;
        foreach (var clip in m_Controller.AllClips())
            foreach (var e in clip.Events)
                if (!m_Receivers.ContainsKey(e.Function)) m_Receivers[e.Function] = FindReceivers(e.Function);
    }

    private void Fire(AnimationEvent e)
    {
        var go = GameObject;
        EnsureReceivers();
        if (!m_Receivers!.TryGetValue(e.Function, out var receivers))
        {
            // Reached for names that the controller's clips did not supply. An empty result is
            // stored too, so an event without a receiver costs one search and not one per fire.
            receivers = FindReceivers(e.Function);
            m_Receivers[e.Function] = receivers;
        }
        // Said once per event name, without building the line again on every later fire.
        if (receivers.Length == 0 && (m_Unheard ??= new HashSet<string>(StringComparer.Ordinal)).Add(e.Function))
            Log.EngineWarning($"Animation event '{e.Function}' on '{go.Name}' has no receiver.");
        foreach (var r in receivers)
        {
            // The try sits inside the loop so that a receiver that throws is logged and the ones
            // after it are still called.
            try
            {
                // FindReceivers sets just one delegate per receiver, so this chain only picks the
                // event field that fits the method's parameter.
                if (r.Plain != null) r.Plain();
                else if (r.WithString != null) r.WithString(e.StringParameter);
                else if (r.WithFloat != null) r.WithFloat(e.FloatParameter);
                else if (r.WithInt != null) r.WithInt(e.IntParameter);
                else r.WithEvent?.Invoke(e);
            }
            catch (Exception ex) { Log.Exception(ex, $"Animation event '{e.Function}' on '{go.Name}'"); }
        }
    }

    /// <summary>
    /// A match needs the exact name including case, a void return, no type parameters, and either
    /// no parameter or one string, float, int or AnimationEvent. Private methods declared on a base
    /// class are not found, since reflection on the derived type leaves them out.
    /// </summary>
    private Receiver[] FindReceivers(string name)
    {
        var list = new List<Receiver>();
        foreach (var comp in GameObject.Components)
        {
            if (comp.IsDestroyed) continue;
            foreach (var m in comp.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                Receiver? r = null;
                if (ps.Length == 0) r = new Receiver(m.CreateDelegate<Action>(comp), null, null, null, null);
                else if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(string)) r = new Receiver(null, m.CreateDelegate<Action<string?>>(comp), null, null, null);
                    else if (pt == typeof(float)) r = new Receiver(null, null, m.CreateDelegate<Action<float>>(comp), null, null);
                    else if (pt == typeof(int)) r = new Receiver(null, null, null, m.CreateDelegate<Action<int>>(comp), null);
                    else if (pt == typeof(AnimationEvent)) r = new Receiver(null, null, null, null, m.CreateDelegate<Action<AnimationEvent>>(comp));
                }
                // The first usable overload wins, so a component is called at most once per event.
                // Overloads with other parameters leave r null and the search goes on.
                if (r != null) { list.Add(r.Value); break; }
            }
        }
        return list.ToArray();
    }
}
