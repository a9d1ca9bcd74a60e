/*
 * Shows a goose through the framework's entity component and gives tests the means to steer and
 * watch it. The constructor prepares the content, the engine, the entity and sound groups, the
 * tables and the event recorders. Show must come next, because Goose, Animator, Controller and
 * State rely on the entity it creates. Tests then fire the HUD's events or move the goose, run
 * frames, and read the lists that the subscriptions fill. Those lists are not cleared between
 * steps, so they hold what was delivered since construction.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>
/// A goose shown through the real entity manager, from a small template whose animator has the
/// honk on layer 1 and a walk clip with footstep events. Content is the repository's (tables,
/// sounds) plus the test goose; the native side records advert requests.
/// </summary>
internal sealed class GooseFixture : IDisposable
{
    public const string TemplateName = "TestGoose";
    public const string ControllerAsset = "Assets/GameMain/Animations/TestGoose/TestGoose.controller";

    private const string Template = """
    {
      "name": "TestGoose", "tag": "Player", "layer": "Player",
      "components": [
        {"type": "CharacterController", "Height": 0.9, "Radius": 0.2, "Center": [0, 0.45, 0], "StepOffset": 0.1},
        {"type": "Animator", "Controller": "Assets/GameMain/Animations/TestGoose/TestGoose.controller"}
      ],
      "children": [
        {"name": "Neck", "position": [0, 0.6, 0.2], "children": [
          {"name": "Beak", "tag": "PlayerMouse", "position": [0, 0.1, 0.15],
           "components": [{"type": "SphereCollider", "IsTrigger": true, "Radius": 0.06}],
           "children": [{"name": "CarryPoint"}]},
          {"name": "decoration01", "active": false, "components": [{"type": "ClothPoint"}]},
          {"name": "decoration02", "active": false, "components": [{"type": "ClothPoint"}]}
        ]},
        {"name": "clothing03_1", "active": false, "components": [{"type": "ClothPoint"}]}
      ]
    }
    """;

    /// <summary>
    /// The curves address "Neck" by name, so that child of the template must keep its name. Walk
    /// starts above a MoveSpeed of 0.02 and ends below it; at exactly 0.02 neither condition holds
    /// and the current state stays. The Step clip loops every 0.5 s and calls PlaySoundWalk at 0.1
    /// s into each pass.
    /// </summary>
    private const string ControllerJson = """
    {
      "parameters": [
        {"name": "MoveSpeed", "type": "float"}, {"name": "Shout", "type": "trigger"},
        {"name": "WingApp", "type": "trigger"}, {"name": "LeanOver", "type": "bool"}
      ],
      "clips": {
        "Honk": {"length": 0.5, "curves": [{"path": "Neck", "property": "rotation", "keys": [[0, 0, 0, 0], [0.5, 30, 0, 0]]}]},
        "Step": {"length": 0.5, "loop": true,
                 "curves": [{"path": "Neck", "property": "position", "keys": [[0, 0, 0.6, 0.2], [0.5, 0, 0.62, 0.2]]}],
                 "events": [{"time": 0.1, "function": "PlaySoundWalk"}]}
      },
      "layers": [
        {"name": "Base", "defaultState": "Idle", "states": [
          {"name": "Idle", "transitions": [{"to": "Walk", "duration": 0, "conditions": [{"parameter": "MoveSpeed", "mode": "greater", "threshold": 0.02}]}]},
          {"name": "Walk", "clip": "Step", "transitions": [{"to": "Idle", "duration": 0, "conditions": [{"parameter": "MoveSpeed", "mode": "less", "threshold": 0.02}]}]}
        ]},
        {"name": "Action", "defaultState": "Empty", "states": [
          {"name": "Empty"},
          {"name": "Shout", "clip": "Honk", "transitions": [{"to": "Empty", "exitTime": 1.0, "duration": 0.1}]}
        ], "anyState": [{"to": "Shout", "duration": 0.05, "conditions": [{"parameter": "Shout", "mode": "trigger"}]}]}
      ]
    }
    """;

    /// <summary>
    /// Also created for the shipped goose, where it stays empty.
    /// </summary>
    private readonly TempDir m_Content = new();
    private readonly GameHarness m_Harness;
    private readonly RecordingSide m_Side = new();

    /// <summary>
    /// Runs once, before the first fixture is built, so the component types that templates name as
    /// text are registered before a template is loaded.
    /// </summary>
    static GooseFixture()
    {
        ComponentTypes.Register(typeof(FrameworkComponent).Assembly);
        ComponentTypes.Register(typeof(GooseEntity).Assembly);
    }

    /// <summary>Records what the game asks of the native side.</summary>
    private sealed class RecordingSide : INativeSide
    {
        public readonly List<string> Calls = new();
        public void Call(string method, string[] args) => Calls.Add(method);
        /// <summary>
        /// Queries get a fixed answer and are not recorded, so NativeCalls lists only what went
        /// through Call.
        /// </summary>
        public string CallString(string method, string[] args) => "0";
        public int CallInt(string method, string[] args) => 0;
    }

    /// <param name="useShippedGoose">Show the shipped goose template instead of the small test goose.</param>
    public GooseFixture(bool useShippedGoose = false)
    {
        string contentRoot;
        if (useShippedGoose) contentRoot = Repo.Root;
        else
        {
            // The repository's content, with the test goose beside it.
            var game = Path.Combine(m_Content.Path, "Assets", "GameMain");
            Directory.CreateDirectory(game);
            // Only whole folders the test writes nothing into are linked, so the repository stays untouched.
            foreach (var dir in Directory.GetDirectories(Path.Combine(Repo.Root, "Assets", "GameMain")))
            {
                string name = Path.GetFileName(dir);
                // The test goose's template and controller are written under these two folders. If
                // they were linked, the writes would land in the repository itself.
                if (name is "Entities" or "Animations") continue;
                // On Windows, creating a symbolic link can need extra rights, and the fixture then
                // fails here.
                Directory.CreateSymbolicLink(Path.Combine(game, name), dir);
            }
            foreach (var file in Directory.GetFiles(Path.Combine(Repo.Root, "Assets", "GameMain")))
                File.Copy(file, Path.Combine(game, Path.GetFileName(file)));
            m_Content.Write(AssetUtility.GetEntityAsset(TemplateName), Template);
            m_Content.Write(ControllerAsset, ControllerJson);
            contentRoot = m_Content.Path;
        }

        // The content folder is complete by now, so the engine starts with the test goose already
        // in place.
        m_Harness = new GameHarness(contentRoot);
        // Installed before the advert component is added, so calls that component makes from its
        // start are recorded too.
        NativeBridge.Of(Ctx).Side = m_Side;
        m_Harness.Root.AddComponent<AdComponent>();
        Entities.AddEntityGroup(EntityExtension.GooseGroupName);
        var sound = m_Harness.Get<SoundComponent>();
        foreach (var g in SoundExtension.SoundGroupNames) sound.AddSoundGroup(g, soundAgentHelperCount: 4);
        // LoadTables returns the failures, so an empty list means the table loaded.
        Assert.Empty(m_Harness.LoadTables(false, "Sound"));
        // The shipped goose uses the real entity table. The small table built otherwise has rows
        // for 10000 and 10002 only, so Show needs one of those type ids there.
        if (useShippedGoose) Assert.Empty(m_Harness.LoadTables(false, "Entity"));
        else
        {
            // The skins under test both show the test goose.
            Assert.NotNull(m_Harness.DataTable.CreateDataTable<DREntity>(null,
                "#\tEntities\n#\tId\t\tAssetName\n\t10000\t\tTestGoose\n\t10002\t\tTestGoose\n"));
        }

        // The recorders copy the values out during delivery, because event objects come from a
        // pool and can be refilled for a later event.
        Events.Subscribe(EventArgsGuideStep.EventId, (s, e) => { if (e is EventArgsGuideStep g) GuideSteps.Add((s, g.GuideIndex)); });
        Events.Subscribe(JoysticActiveEventArgs.EventId, (s, e) => { if (e is JoysticActiveEventArgs j) Joystick.Add((s, j.Show)); });
        Events.Subscribe(EventArgsOpenDoor.EventID, (_, e) => { if (e is EventArgsOpenDoor d) Doors.Add((d.doorObject, d.doorTag)); });
        Events.Subscribe(EventArgsLevelChanged.EventId, (_, e) => { if (e is EventArgsLevelChanged l) Levels.Add(l.LevelId); });
        // Keeps the bare file name, so "Assets/Sounds/Step.wav" would be recorded as "Step".
        Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => { if (e is PlaySoundSuccessEventArgs p) Sounds.Add(Path.GetFileNameWithoutExtension(p.SoundAssetName)); });
    }

    public EngineContext Ctx => m_Harness.Ctx;
    public GameHarness Harness => m_Harness;
    public EventComponent Events => m_Harness.Events;
    public EntityComponent Entities => m_Harness.Get<EntityComponent>();
    public SettingComponent Settings => m_Harness.Get<SettingComponent>();
    /// <summary>
    /// Null until Show has run, despite the non-nullable type.
    /// </summary>
    public GooseEntity Goose { get; private set; } = null!;
    public Animator Animator => Goose.CachedAnimator!;
    public CharacterController Controller => Goose.CharacterController!;

    public readonly List<(object? sender, int index)> GuideSteps = new();
    public readonly List<(object? sender, bool show)> Joystick = new();
    public readonly List<(GameObject? door, string tag)> Doors = new();
    public readonly List<int> Levels = new();
    public readonly List<string> Sounds = new();
    /// <summary>
    /// A live view of the recorder's list, which grows as further calls arrive; copy it to compare
    /// before and after.
    /// </summary>
    public IReadOnlyList<string> NativeCalls => m_Side.Calls;

    public static readonly Vector3 BornPosition = new(-9f, 0.25f, -4f);

    /// <summary>Shows the goose in a level and runs until it is shown and its controller has loaded.</summary>
    public GooseFixture Show(int levelId, int typeId = 10000, int playerType = 0, object? data = null)
    {
        // Stored before the entity is requested, so the level is already known while the goose is
        // being shown.
        m_Harness.Get<DataNodeComponent>().SetData(Constant.GameData.CurrentLevel, levelId);
        int id = Entities.GenerateSerialId();
        // Used only when the caller gives no data; otherwise typeId and playerType have no effect.
        // The yaw of pi turns the goose half way round.
        data ??= new GooseEntityData(id, typeId, playerType) { Position = BornPosition, Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) };
        // Data of another type takes the general route, which lets a test show the goose with a
        // payload that is not GooseEntityData.
        if (data is GooseEntityData gd) Entities.ShowGoose(gd);
        else Entities.ShowEntity(id, typeof(GooseEntity), AssetUtility.GetEntityAsset(TemplateName), EntityExtension.GooseGroupName, data);
        Assert.True(Ctx.RunUntil(() => Entities.HasEntity(id), 60), "the goose was never shown");
        Goose = Assert.IsType<GooseEntity>(Entities.GetGameEntity(id));
        // A goose without an animator counts as loaded, so the wait ends at once instead of timing
        // out.
        Assert.True(Ctx.RunUntil(() => Goose.CachedAnimator?.IsLoaded ?? true, 60), "the animator never loaded");
        Frames(2);
        return this;
    }

    public void Frames(int n = 1, float dt = 1f / 60f) => Ctx.RunFrames(n, dt);

    public bool Logged(string text) => m_Harness.Logged(text);
    /// <summary>
    /// Counts log entries, not occurrences: an entry that contains the text twice adds one. Case
    /// matters.
    /// </summary>
    public int LogCount(string text) => Ctx.Capture.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Gives the class name of the current state, or "none" while there is no state machine or no
    /// current state.
    /// </summary>
    public string State => Goose.Fsm?.CurrentState?.GetType().Name ?? "none";

    // ---- the HUD's events ----

    public void Stick(float x, float y) => Events.Fire(this, ReferencePool.Acquire<MvSpdChangedEvent>().Fill(x, y));
    /// <summary>
    /// Fire queues the event for a later frame, so run at least one frame before checking its
    /// effect.
    /// </summary>
    public void Honk() => Events.Fire(this, ReferencePool.Acquire<EventArgsPlayerShout>());
    public void Wing() => Events.Fire(this, ReferencePool.Acquire<EventArgsPlayerWing>());
    public void Run(bool down) => Events.Fire(this, ReferencePool.Acquire<EventArgsPlayerAccelerate>().Fill(down));
    /// <summary>
    /// Takes the sender from the caller, whereas the other input helpers send as the fixture.
    /// </summary>
    public void PickProcess(object sender, bool picking) => Events.Fire(sender, ReferencePool.Acquire<EventArgsPlayerPickProcess>().Fill(picking));

    /// <summary>A static trigger volume, 1 unit across, centred at <paramref name="at"/>.</summary>
    public GameObject Zone(string name, Vector3 at, string tag = "Untagged", string layer = "Default", float size = 1f)
    {
        // The box is centred on its object, so size 1 at x = 2 reaches from 1.5 to 2.5.
        var go = Ctx.CreateObject(name);
        go.Tag = tag;
        go.Layer = Layers.NameToLayer(layer);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return go;
    }

    /// <summary>Puts the goose at a spot and lets the physics report what it touches there.</summary>
    public void Teleport(Vector3 to)
    {
        // Sets the position directly, so the goose does not sweep through what lies between the
        // two spots.
        Goose.CachedTransform.Position = to;
        Frames(2);
    }

    public void Dispose()
    {
        // The engine goes first, as it reads its content from the folder released next.
        m_Harness.Dispose();
        m_Content.Dispose();
    }
}
