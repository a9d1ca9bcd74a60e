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
    int Forms, int Routines, int Tweens, int Sounds, int Objects, long HeapBytes)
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
        return new SoakCounts(
            frame, inUse, total, events?.EventHandlerCount ?? 0, events?.EventCount ?? 0,
            FrameworkEntry.GetComponent<EntityComponent>()?.EntityCount ?? 0,
            FrameworkEntry.GetComponent<UIComponent>()?.UIFormCount ?? 0,
            ctx.Coroutines.Count, TweenManager.Of(ctx).ActiveCount, sounds,
            ctx.Scenes.Walk(includeInactive: true).Count(g => !IsPooledForm(g)), heap);
    }

    // A closed form waits in the UI's instance pool once it has been opened, and a hidden entity in
    // its group's pool once its kind has been shown, whenever in the run that first happens (the
    // comics from the garden's sign board, a goose skin first chosen in the mall); not a pile-up.
    private static bool IsPooledForm(GameObject g)
    {
        if (g.ActiveInHierarchy) return false;
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
            if (t.Name is "UI Form Instances" or "Entity Instances") return true;
        return false;
    }

    public override string ToString()
        => $"frame {Frame}: pooled {PooledInUse} in use / {PooledTotal}, handlers {EventHandlers}, queued {QueuedEvents}, entities {Entities}, forms {Forms}, "
         + $"routines {Routines}, tweens {Tweens}, sounds {Sounds}, objects {Objects}" + (HeapBytes > 0 ? $", heap {HeapBytes / 1024.0 / 1024.0:0.00} MB" : "");
}
