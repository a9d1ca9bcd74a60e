using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests.Soak;

/// <summary>
/// What a long game may not pile up, counted at one moment: events and other pooled objects in
/// use, event handlers, shown entities, open forms, running routines and tweens, sounds playing,
/// scene objects, and the managed heap after a full collection.
/// </summary>
internal sealed record SoakCounts(
    long Frame, int PooledInUse, int PooledTotal, int EventHandlers, int QueuedEvents, int Entities,
    int Forms, int Routines, int Tweens, int Sounds, int Objects, long HeapBytes, string Detail, string Made)
{
    /// <summary>The counts that must come back to the same value each time the game is in the same place.</summary>
    public static readonly string[] SteadyNames = ["pooled in use", "event handlers", "entities", "forms", "routines", "tweens", "sounds", "objects"];

    public int[] Steady => [PooledInUse, EventHandlers, Entities, Forms, Routines, Tweens, Sounds, Objects];

    public static SoakCounts Take(EngineContext ctx, long frame, bool measureHeap)
    {
        int inUse = 0, total = 0;
        foreach (var info in ReferencePool.GetAllReferencePoolInfos())
        {
            inUse += info.UsingReferenceCount;
            total += info.UsingReferenceCount + info.UnusedReferenceCount;
        }
        int sounds = 0;
        var sound = FrameworkEntry.GetComponent<SoundComponent>();
        if (sound != null)
            foreach (var g in sound.GetAllSoundGroups())
                foreach (var a in g.Agents)
                    if (a.IsPlaying) sounds++;
        var events = FrameworkEntry.GetComponent<EventComponent>();
        long heap = measureHeap ? GC.GetTotalMemory(forceFullCollection: true) : 0;
        var handlers = Handlers(events);
        var forms = FrameworkEntry.GetComponent<UIComponent>()?.GetAllLoadedUIForms().Select(f => f.Logic?.GetType().Name ?? "?") ?? [];
        string detail = $"forms open: {string.Join(", ", forms)}; handlers: {string.Join(", ", handlers)}";
        return new SoakCounts(
            frame, inUse, total, handlers.Count, events?.EventCount ?? 0,
            FrameworkEntry.GetComponent<EntityComponent>()?.EntityCount ?? 0,
            FrameworkEntry.GetComponent<UIComponent>()?.UIFormCount ?? 0,
            ctx.Coroutines.Count, TweenManager.Of(ctx).ActiveCount, sounds,
            ctx.Scenes.Walk(includeInactive: true).Count(), heap, detail, MadeSinceStart());
    }

    /// <summary>
    /// The forms and entities made since the game started, shown or waiting in their pools: what
    /// the game may rightly hold on to. Counts compare between moments that made the same things.
    /// </summary>
    public static string MadeSinceStart()
    {
        var names = new List<string>();
        foreach (var root in new[] { FrameworkEntry.GetComponent<UIComponent>()?.Transform.Find("UI Form Instances"), FrameworkEntry.GetComponent<EntityComponent>()?.Transform.Find("Entity Instances") })
        {
            if (root == null) continue;
            for (int g = 0; g < root.ChildCount; g++)
            {
                var group = root.GetChild(g);
                for (int i = 0; i < group.ChildCount; i++) names.Add(group.GetChild(i).GameObject.Name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return string.Join(",", names);
    }

    // Who listens, for the report: the bus keeps its handlers to itself, so they are read by reflection.
    private static List<string> Handlers(EventComponent? events)
    {
        var list = new List<string>();
        var field = typeof(EventComponent).GetField("m_Handlers", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        if (events == null || field?.GetValue(events) is not Dictionary<int, EventHandler<GameEventArgs>[]> handlers) return list;
        foreach (var (_, array) in handlers.OrderBy(kv => kv.Key))
            foreach (var h in array) list.Add($"{h.Method.DeclaringType?.Name}.{h.Method.Name}");
        return list;
    }

    public override string ToString()
        => $"frame {Frame}: pooled {PooledInUse} in use / {PooledTotal}, handlers {EventHandlers}, queued {QueuedEvents}, entities {Entities}, forms {Forms}, "
         + $"routines {Routines}, tweens {Tweens}, sounds {Sounds}, objects {Objects}" + (HeapBytes > 0 ? $", heap {HeapBytes / 1024.0 / 1024.0:0.00} MB" : "");
}
