/*
 * Starts a level, waits until the goose and the HUD are there, and records the input events that
 * tests trigger on the HUD. Button events go into Fired as sender and text, while stick moves only
 * update LastMove and MoveEvents. Disposing it disposes the level and the game beneath it.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The HUD over a running level, with every event it fires recorded.</summary>
internal sealed class HudFixture : IDisposable
{
    public readonly List<(object? sender, string what)> Fired = new();
    public Vector2 LastMove;
    public int MoveEvents;

    public HudFixture(int levelId = Constant.IdInterval.Level + 1, string language = "English")
    {
        Level = new LevelGame(levelId, language: language);
        Level.RunUntilReady();
        Level.Game.Frames(3);
        // Subscribed only once the level is ready, so events delivered during start-up are not
        // recorded.
        var events = GameEntry.Event;
        events.Subscribe(EventArgsPlayerShout.EventId, (s, _) => Fired.Add((s, "shout")));
        events.Subscribe(EventArgsPlayerWing.EventId, (s, _) => Fired.Add((s, "wing")));
        events.Subscribe(EventArgsPlayerPickup.EventId, (s, e) => Fired.Add((s, $"pickup {((EventArgsPlayerPickup)e).IsPicking}")));
        events.Subscribe(EventArgsPlayerAccelerate.EventId, (s, e) =>
        {
            var a = (EventArgsPlayerAccelerate)e;
            // The invariant culture keeps the text the same on every machine: a ratio of 1.5 gives
            // "run True 1.5", never "1,5".
            Fired.Add((s, $"run {a.IsAccelerate} {a.AccelerateRatio.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        });
        events.Subscribe(MvSpdChangedEvent.EventId, (_, e) => { LastMove = ((MvSpdChangedEvent)e).MoveSpped; MoveEvents++; });
    }

    public LevelGame Level { get; }
    public GameForm Hud => Level.Hud!;
    public VirtualJoystick Stick => Hud.Joystic!;
    public EngineContext Ctx => Level.Ctx;

    public void Frames(int n = 1) => Level.Game.Frames(n);

    public List<string> Whats => Fired.Select(f => f.what).ToList();

    public void Dispose() => Level.Dispose();
}
