using System.Numerics;
using System.Reflection;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>
/// The framework with the sound and task tables, a goose whose beak (a trigger tagged
/// "PlayerMouse" with a carry point) sticks out half a unit in front of its body, and helpers to
/// place things, move the beak and record the game events that were delivered.
/// </summary>
internal sealed class InteractiveWorld : IDisposable
{
    public static readonly Vector3 BeakOffset = new(0, 0.4f, 0.5f);

    public readonly GameHarness H;
    public readonly GooseEntity Goose;
    public readonly GameObject Beak;
    public readonly Transform CarryPoint;
    /// <summary>Payloads as delivered ("PickProcess:True", "ThingsDis:CrateBody", "Guide:3"); pooled events are reused later.</summary>
    public readonly List<(object? Sender, string What)> Delivered = new();
    public readonly List<string> Played = new();

    /// <param name="scene">A scene to load first: the goose is shown after the level is built, as in the game.</param>
    /// <param name="levelId">The level being played when the scene is built (none: no level chosen).</param>
    public InteractiveWorld(bool firstGame = true, string? scene = null, int? levelId = null)
    {
        H = new GameHarness();
        var sound = H.Get<SoundComponent>();
        foreach (var g in SoundExtension.SoundGroupNames) sound.AddSoundGroup(g, soundAgentHelperCount: 2);
        Assert.Empty(H.LoadTables(false, "Sound", "TaskEn"));
        H.Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => Played.Add(((PlaySoundSuccessEventArgs)e).SoundAssetName));
        foreach (int id in new[] { EventArgsPlayerPickProcess.EventId, EventArgsGardenerThingsDis.EventId, EventArgsGuideStep.EventId })
            H.Events.Subscribe(id, (s, e) => Delivered.Add((s, Describe(e))));
        LevelHelper.ResetForTests();
        if (levelId is { } level) H.Get<DataNodeComponent>().SetData(Constant.GameData.CurrentLevel, level);
        if (scene != null)
        {
            Assert.NotNull(SceneLoader.Of(H.Ctx).LoadScene(scene));
            H.Frames(2);
            Assert.DoesNotContain(H.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning);
        }

        // Shown entities live under the framework's root, in the scene that outlives levels.
        var go = new GameObject("Goose", H.Root.Transform) { Tag = Constant.Tag.Player };
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 0.3f; cc.Radius = 0.1f; cc.Center = new Vector3(0, 0.15f, 0);
        Goose = go.AddComponent<GooseEntity>();
        SetFirstGame(Goose, firstGame);
        Beak = new GameObject("Beak", go.Transform) { Tag = Constant.Tag.PlayerMouse };
        Beak.Transform.LocalPosition = BeakOffset;
        Beak.AddComponent<SphereCollider>().IsTrigger = true;
        Beak.GetComponent<SphereCollider>()!.Radius = 0.05f;
        CarryPoint = new GameObject("CarryPoint", Beak.Transform).Transform;
        GooseAt(new Vector3(0, 0, -10));
        H.Frames(2);
    }

    // The goose sets this itself when shown; the tests choose it without showing an entity.
    public static void SetFirstGame(GooseEntity goose, bool value)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = goose.GetType(); t != null; t = t.BaseType)
        {
            var p = t.GetProperty(nameof(GooseEntity.IsFirstGame), all | BindingFlags.DeclaredOnly);
            if (p?.SetMethod != null) { p.SetValue(goose, value); return; }
            var f = t.GetField(nameof(GooseEntity.IsFirstGame), all | BindingFlags.DeclaredOnly)
                    ?? t.GetField("<IsFirstGame>k__BackingField", all | BindingFlags.DeclaredOnly);
            if (f != null) { f.SetValue(goose, value); return; }
        }
        throw new InvalidOperationException("GooseEntity.IsFirstGame can not be set.");
    }

    public void GooseAt(Vector3 position) => Goose.Transform.Position = position;

    /// <summary>Puts the beak at a world point and lets physics report it.</summary>
    public void BeakAt(Vector3 point, int frames = 3)
    {
        GooseAt(point - BeakOffset);
        H.Frames(frames);
    }

    /// <summary>
    /// Gives the beak a fresh collider, reported after everything made so far, as in the game,
    /// where the goose is shown after the level is built and so is the last contact in a volume.
    /// </summary>
    public void ShowBeakLast()
    {
        var old = Beak.GetComponent<SphereCollider>()!;
        var fresh = Beak.AddComponent<SphereCollider>();
        fresh.IsTrigger = true;
        fresh.Radius = old.Radius;
        GameObject.Destroy(old);
        H.Frames(1);
    }

    public void BeakAway(int frames = 3) => BeakAt(new Vector3(0, 0.4f, -10), frames);

    /// <summary>A kinematic body at <paramref name="position"/> with a trigger grab point carrying <typeparamref name="T"/>.</summary>
    public T Thing<T>(string name, Vector3 position, float size = 0.3f, bool enabled = true) where T : InteractiveObjectBase, new()
    {
        var body = new GameObject(name + "Body");
        body.Transform.Position = position;
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var grab = new GameObject(name, body.Transform);
        var box = grab.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        var thing = grab.AddComponent<T>();
        thing.Enabled = enabled;
        return thing;
    }

    /// <summary>A pick press of the HUD: fired now, delivered on the next frame.</summary>
    public void Pick(int frames = 2)
    {
        H.Events.FireEventPlayerPickup(this, false);
        H.Frames(frames);
    }

    private static string Describe(GameEventArgs e) => e switch
    {
        EventArgsPlayerPickProcess p => $"PickProcess:{p.IsPicking}",
        EventArgsGardenerThingsDis g => $"ThingsDis:{g.ThingsDis?.Name}",
        EventArgsGuideStep s => $"Guide:{s.GuideIndex}",
        _ => e.GetType().Name,
    };

    public IEnumerable<int> GuideSteps => Delivered.Where(d => d.What.StartsWith("Guide:", StringComparison.Ordinal))
        .Select(d => int.Parse(d.What["Guide:".Length..], System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose()
    {
        LevelHelper.ResetForTests();
        H.Dispose();
    }
}
