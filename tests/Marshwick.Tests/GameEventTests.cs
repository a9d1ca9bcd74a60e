/*
 * Checks the game's event classes and the helpers that fire them. One test finds the classes by
 * reflection and compares their ids; the others work in a GameHarness, where a test subscribes,
 * fires, looks at what has happened so far, then steps Frames so that the queue is delivered.
 * Firing a level change does more than queue an event: the helper writes the unlock setting and
 * the current-level data node during the call itself, so those are read before a frame has run.
 */
using System.Reflection;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class GameEventTests
{
    /// <summary>
    /// Both spellings of the field are tried, because EventArgsOpenDoor declares EventID where the
    /// others used here declare EventId. A class with neither fails here with a null reference.
    /// </summary>
    private static int IdOf(Type t)
        => (int)(t.GetField("EventId", BindingFlags.Public | BindingFlags.Static) ?? t.GetField("EventID", BindingFlags.Public | BindingFlags.Static))!.GetValue(null)!;

    [Fact]
    public void Each_event_class_has_one_id_of_its_own_shared_by_all_its_objects()
    {
        var gameEvents = typeof(EventExtension).Assembly.GetTypes().Where(t => typeof(GameEventArgs).IsAssignableFrom(t) && !t.IsAbstract).ToArray();
        // Pins the number of concrete classes, so adding one means changing this figure. It also
        // keeps the loop below from passing on an empty list.
        Assert.Equal(14, gameEvents.Length);
        var frameworkEvents = typeof(GameEventArgs).Assembly.GetTypes().Where(t => typeof(GameEventArgs).IsAssignableFrom(t) && !t.IsAbstract);
        // Framework classes without an EventId field are filtered out before IdOf, which would
        // throw on them. The rest share one id space with the game's classes, so the two lists are
        // checked together.
        var ids = gameEvents.Select(IdOf)
            .Concat(frameworkEvents.Where(t => t.GetField("EventId", BindingFlags.Public | BindingFlags.Static) != null).Select(IdOf))
            .ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        foreach (var t in gameEvents)
        {
            var a = (GameEventArgs)Activator.CreateInstance(t)!;
            var b = (GameEventArgs)Activator.CreateInstance(t)!;
            Assert.Equal(IdOf(t), a.Id);
            Assert.Equal(a.Id, b.Id);
        }
    }

    [Theory]
    [InlineData(true, 1.2f)]
    [InlineData(false, 1.0f)]
    public void Running_carries_its_speed_ratio(bool isAccelerate, float ratio)
    {
        var e = new EventArgsPlayerAccelerate().Fill(isAccelerate);
        Assert.Equal((isAccelerate, ratio), (e.IsAccelerate, e.AccelerateRatio));
    }

    [Fact]
    public void Each_firing_is_queued_and_delivered_next_update_to_its_own_handlers_only()
    {
        using var h = new GameHarness();
        var door = h.Ctx.CreateObject("Gate");
        var carrot = h.Ctx.CreateObject("Carrot");
        var sender = new object();
        var got = new List<string>();
        // Subscribes by id but checks the class as well. A mismatch is added to the list instead
        // of being cast, so two swapped ids show up as "wrong class" text in the final comparison.
        void On<T>(int id, Func<T, string> describe) where T : GameEventArgs
            => h.Events.Subscribe(id, (s, e) =>
            {
                if (e is not T t) { got.Add("wrong class " + e.GetType().Name); return; }
                Assert.Same(sender, s);
                got.Add(describe(t));
            });
        On<EventArgsGuideStep>(EventArgsGuideStep.EventId, e => $"guide {e.GuideIndex}");
        On<EventArgsPlayerPickup>(EventArgsPlayerPickup.EventId, e => $"pickup {e.IsPicking}");
        On<EventArgsPlayerPickProcess>(EventArgsPlayerPickProcess.EventId, e => $"process {e.IsPicking}");
        On<EventArgsPlayerPutdown>(EventArgsPlayerPutdown.EventId, e => $"putdown {e.PutdownTarget?.Name}");
        On<EventArgsGardenerThingsDis>(EventArgsGardenerThingsDis.EventId, e => $"missing {e.ThingsDis?.Name}");
        On<EventArgsOpenDoor>(EventArgsOpenDoor.EventID, e => $"door {e.doorObject?.Name} {e.doorTag}");

        h.Events.FireEventGuideStep(sender, -1);
        h.Events.FireEventPlayerPickup(sender, false);
        h.Events.FireEventPlayerPickProcess(sender, true);
        h.Events.FireEventPlayerPutdown(sender, carrot);
        h.Events.FireEventGardenerThingsDis(sender, carrot);
        h.Events.FireOpenDoorEvent(sender, door, Constant.Tag.OtherFence);
        // A second guide step is queued while the first still waits. If both firings shared one
        // object, the list would show 3 twice and lose the -1.
        h.Events.FireEventGuideStep(sender, 3);
        Assert.Empty(got);

        h.Frames(1);
        // The list is compared in order, so this also checks that events arrive in the order they
        // were fired.
        Assert.Equal(new[]
        {
            "guide -1", "pickup False", "process True", "putdown Carrot", "missing Carrot", "door Gate OtherFence", "guide 3",
        }, got);
    }

    [Fact]
    public void A_released_event_lets_go_of_the_objects_it_named()
    {
        using var h = new GameHarness();
        var carrot = h.Ctx.CreateObject("Carrot");
        EventArgsGardenerThingsDis? seen = null;
        // Keeps the event object past its delivery, which ordinary handlers must not do: once the
        // handlers have run, its fields are cleared for reuse.
        h.Events.Subscribe(EventArgsGardenerThingsDis.EventId, (_, e) => seen = (EventArgsGardenerThingsDis)e);
        h.Events.FireEventGardenerThingsDis(this, carrot);
        h.Frames(1);
        Assert.NotNull(seen);
        Assert.Null(seen.ThingsDis);   // back in the pool, cleared
    }

    [Fact]
    public void Changing_level_stores_the_unlock_and_the_current_level_before_any_handler_runs()
    {
        // Must come to 200001, because the log text and the setting key below spell that number
        // out.
        const int level = Constant.IdInterval.Level + 1;
        using var h = new GameHarness();
        var settings = h.Get<SettingComponent>();
        var dataNode = h.Get<DataNodeComponent>();
        int delivered = 0;
        h.Events.Subscribe(EventArgsLevelChanged.EventId, (_, e) =>
        {
            if (e is not EventArgsLevelChanged changed) return;
            Assert.Equal(level, changed.LevelId);
            delivered++;
        });

        h.Events.FireEventLevelChanged(this, level);

        Assert.True(h.Logged("关卡：200001解锁."));
        Assert.Equal(0, delivered);
        Assert.Equal(level, dataNode.GetData<int>(Constant.GameData.CurrentLevel));
        Assert.True(settings.GetBool("App.LvUlk200001"));
        // Saved, not only set: reading the file again keeps it.
        Assert.True(settings.Load());
        Assert.True(settings.GetBool("App.LvUlk200001"));

        h.Frames(1);
        Assert.Equal(1, delivered);
    }

    [Fact]
    public void An_unheard_level_change_still_unlocks_the_level()
    {
        using var h = new GameHarness();
        h.Events.FireEventLevelChanged(this, 200003);
        h.Frames(2);
        var settings = h.Get<SettingComponent>();
        Assert.True(settings.Load());
        // The key is the constant prefix followed directly by the level id.
        Assert.True(settings.GetBool(Constant.GameData.LevelUnlock + 200003));
    }
}
