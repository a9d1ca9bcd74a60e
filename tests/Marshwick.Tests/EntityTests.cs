/*
 * Tests how entities are shown from table data, placed, timed out and found again, and how a sound
 * stays attached to one. Setup builds a small content folder, a harness that reads from it, two
 * entity groups and a one-row table; the groups and the table have to exist before anything is
 * shown. Showing is not immediate, so tests run frames until HasEntity answers true. Failures are
 * checked through log lines, apart from a foreign logic, which raises an exception on lookup.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A logic of the framework that is not a game entity.</summary>
public sealed class ForeignLogic : EntityLogic { }

public sealed class EntityTests
{
    /// <summary>
    /// The data is in the last line alone: column 0 is empty, the id is 70, column 2 is empty and
    /// the asset is Spark. Id 71 is therefore free to stand for an unknown row.
    /// </summary>
    private const string EntityTable = "#\tEntities\n#\tId\t\tAssetName\n\t70\t\tSpark\n";

    /// <summary>
    /// The asset file is written before the harness opens the folder. The caller owns both returned
    /// objects and has to dispose them.
    /// </summary>
    private static (GameHarness h, TempDir content) Setup()
    {
        var content = new TempDir();
        content.Write(AssetUtility.GetEntityAsset("Spark"), "{ \"name\": \"Spark\", \"children\": [ { \"name\": \"Glow\" } ] }");
        var h = new GameHarness(content.Path);
        var entities = h.Get<EntityComponent>();
        entities.AddEntityGroup(EntityExtension.EffectGroupName);
        entities.AddEntityGroup("Props");
        Assert.NotNull(h.DataTable.CreateDataTable<DREntity>(null, EntityTable));
        return (h, content);
    }

    [Fact]
    public void Serial_ids_count_down_from_minus_one()
    {
        using var h = new GameHarness();
        var entities = h.Get<EntityComponent>();
        int a = entities.GenerateSerialId(), b = entities.GenerateSerialId(), c = entities.GenerateSerialId();
        Assert.True(a < 0);
        Assert.True(b < a && c < b);   // other tests draw from the same run-wide counter
    }

    [Fact]
    public void An_effect_is_placed_from_its_data_and_hides_once_its_keep_time_has_passed()
    {
        var (h, content) = Setup();
        using (h) using (content)
        {
            var entities = h.Get<EntityComponent>();
            int id = entities.GenerateSerialId();
            var data = new EffectData(id, 70) { Position = new Vector3(1, 2, 3), Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0) };
            Assert.Equal(3f, data.KeepTime);
            // The position and rotation travel with the data and are applied when the entity
            // appears, which the assertions below read back from its transform.
            entities.ShowEffect(data);
            // Quarter-second frames (exact in binary); the frame that shows it also updates it.
            h.Ctx.RunUntil(() => entities.HasEntity(id), 10, 0.25f);

            var effect = Assert.IsType<Effect>(entities.GetGameEntity(id));
            Assert.Equal($"[EffectEntity {id}]", effect.GameObject.Name);
            Assert.Equal(new Vector3(1, 2, 3), effect.CachedTransform.LocalPosition);
            Assert.Equal(data.Rotation, effect.CachedTransform.LocalRotation);
            Assert.Equal(Vector3.One, effect.CachedTransform.LocalScale);
            Assert.Null(effect.CachedAnimator);

            // The frame that showed the effect already counted 0.25 s, so ten more make 11 * 0.25
            // = 2.75 s. The twelfth brings exactly 3 s, and reaching the keep time is enough to
            // hide it. A step such as 0.1 would add rounding errors and blur that edge.
            h.Ctx.RunFrames(10, 0.25f);             // 2.75 s
            Assert.True(entities.HasEntity(id));
            h.Ctx.RunFrames(1, 0.25f);              // 3 s
            Assert.False(entities.HasEntity(id));
            Assert.Null(entities.GetGameEntity(id));
        }
    }

    [Fact]
    public void Showing_without_data_or_without_a_table_row_logs_and_shows_nothing()
    {
        var (h, content) = Setup();
        using (h) using (content)
        {
            var entities = h.Get<EntityComponent>();
            entities.ShowEntity(typeof(Entity), "Props", 0, null);
            Assert.True(h.Logged("Data is invalid."));
            int id = entities.GenerateSerialId();
            // The table holds just id 70, so 71 finds no row.
            entities.ShowEntity(typeof(Entity), "Props", 0, new EntityData(id, 71));
            Assert.True(h.Logged("Can not load entity id '71' from data table."));
            // A few frames let a load that was started by mistake show itself; the entity must be
            // neither present nor still loading.
            h.Frames(3);
            Assert.False(entities.HasEntity(id) || entities.IsLoadingEntity(id));
        }
    }

    [Fact]
    public void Logic_shown_with_other_user_data_keeps_no_data_and_a_foreign_logic_is_an_error()
    {
        var (h, content) = Setup();
        using (h) using (content)
        {
            var entities = h.Get<EntityComponent>();
            int plain = entities.GenerateSerialId(), foreign = entities.GenerateSerialId();
            // This overload takes the asset name directly and skips the table, so a plain string
            // can arrive where the effect expects its data.
            entities.ShowEntity(plain, typeof(Effect), AssetUtility.GetEntityAsset("Spark"), "Props", 0, "not data");
            entities.ShowEntity(foreign, typeof(ForeignLogic), AssetUtility.GetEntityAsset("Spark"), "Props", 0, null);
            h.Ctx.RunUntil(() => entities.HasEntity(plain) && entities.HasEntity(foreign), 10);

            // ForeignLogic adds no code of its own, so both lines come from the one effect that
            // was given a string.
            Assert.True(h.Logged("Entity data is invalid."));
            Assert.True(h.Logged("Effect data is invalid."));
            // Without data it never times out, and updating it does not fail.
            h.Ctx.RunFrames(20, 0.25f);
            // Twenty frames are 5 s, well past the default keep time of 3 s, and the effect is
            // still there.
            Assert.IsType<Effect>(entities.GetGameEntity(plain));
            // An unknown id gives null, but an id whose logic is not a game entity raises, so the
            // two cases cannot be confused.
            Assert.Throws<InvalidOperationException>(() => entities.GetGameEntity(foreign));
            Assert.Null(entities.GetGameEntity(12345));
        }
    }

    [Fact]
    public void A_positional_sound_played_on_an_entity_follows_it()
    {
        var (h, content) = Setup();
        using (h) using (content)
        {
            var bell = AssetUtility.GetSoundAsset("bicycle_bell");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content.Path, bell))!);
            // The harness reads from the temporary folder, so the real sound file is copied there
            // under the same relative path.
            File.Copy(Path.Combine(Repo.Root, bell), Path.Combine(content.Path, bell));
            Assert.NotNull(h.DataTable.CreateDataTable<DRSound>(null, "\t10100\t\tbicycle_bell\t10\tFalse\t0.9\t1\t20\n"));
            var sound = h.Get<SoundComponent>();
            sound.AddSoundGroup(SoundExtension.SoundGroupName);
            var entities = h.Get<EntityComponent>();
            int id = entities.GenerateSerialId();
            entities.ShowEntity(typeof(Entity), "Props", 0, new EntityData(id, 70) { Position = new Vector3(5, 0, 0) });
            h.Ctx.RunUntil(() => entities.HasEntity(id), 10);
            var prop = entities.GetGameEntity(id)!;

            SoundAgent? agent = null;
            // The sound loads over some frames, and its agent is first handed over by this event.
            // Subscribing before PlaySound makes sure that the event is not missed.
            h.Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => agent = ((PlaySoundSuccessEventArgs)e).SoundAgent);
            Assert.NotNull(sound.PlaySound(10100, prop));
            h.Ctx.RunUntil(() => agent != null, 20);
            Assert.Same(prop.Entity, agent!.BindingEntity);
            // A blend of 1 makes the source fully three-dimensional, without which its position
            // would have no effect on what is heard.
            Assert.Equal(1f, agent.AudioSource.SpatialBlend);

            // Moved after the sound has started: a source placed once at the start would still be
            // at (5, 0, 0), so the match shows that it is updated while it plays.
            prop.CachedTransform.Position = new Vector3(-4, 1, 2);
            h.Frames(2);
            Assert.Equal(new Vector3(-4, 1, 2), agent.AudioSource.Transform.Position);
        }
    }
}
