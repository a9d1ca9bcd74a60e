/*
 * Checks how camps relate, how damage is worked out, and how entities are hurt, collide and die.
 * The camp and damage tests call AIUtility directly; only the camp tests start a GameHarness,
 * whose captured log they read for warnings. The entity tests call Setup for a harness and a
 * content folder, then Show, which loads a TestFighter and waits until it is there.
 * TestFighterData carries camp and HP, while TestFighter records its deaths for the asserts.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A hittable test entity with fixed strength.</summary>
public sealed class TestFighter : TargetableObject
{
    public int Attack = 10, Defense = 10;
    public int Deaths;
    public Entity? KilledBy;

    /// <summary>
    /// Reads camp and HP from the entity data at each call, so a test sees the HP left after a
    /// blow. The cast needs TargetableObjectData: an entity shown with plain EntityData cannot
    /// answer this.
    /// </summary>
    public override ImpactData GetImpactData()
        => new(((TargetableObjectData)EntityData!).Camp, ((TargetableObjectData)EntityData!).HP, Attack, Defense);

    /// <summary>
    /// Records the death before the base handling runs, so a test can read the count and the killer
    /// even though the entity is removed soon after.
    /// </summary>
    protected override void OnDead(Entity? attacker)
    {
        Deaths++;
        KilledBy = attacker;
        base.OnDead(attacker);
    }
}

public sealed class TestFighterData : TargetableObjectData
{
    /// <summary>
    /// 70 is the type id of the row that Setup puts in the entity table, so the two must change
    /// together. HP is set apart from MaxHP: 25 of 100 gives a ratio of 0.25.
    /// </summary>
    public TestFighterData(int entityId, CampType camp, int hp) : base(entityId, 70, camp) => HP = hp;
    public override int MaxHP => 100;
}

public sealed class CampTests
{
    private const CampType U = CampType.Unknown, P = CampType.Player, E = CampType.Enemy, N = CampType.Neutral,
        P2 = CampType.Player2, E2 = CampType.Enemy2, N2 = CampType.Neutral2;
    private const RelationType F = RelationType.Friendly, Ne = RelationType.Neutral, H = RelationType.Hostile;

    /// <summary>
    /// Each unordered pair of the six known camps stands here once, 6+5+4+3+2+1 = 21 rows; the test
    /// itself asks both ways round. A new camp needs a row against every camp, itself included.
    /// </summary>
    public static TheoryData<CampType, CampType, RelationType> Relations => new()
    {
        { P, P, F }, { P, E, H }, { P, N, Ne }, { P, P2, H }, { P, E2, H }, { P, N2, Ne },
        { E, E, F }, { E, N, Ne }, { E, P2, H }, { E, E2, H }, { E, N2, Ne },
        { N, N, Ne }, { N, P2, Ne }, { N, E2, Ne }, { N, N2, H },
        { P2, P2, F }, { P2, E2, H }, { P2, N2, Ne },
        { E2, E2, F }, { E2, N2, Ne },
        { N2, N2, Ne },
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public void Every_pair_of_camps_has_one_relation_whichever_comes_first(CampType a, CampType b, RelationType relation)
    {
        using var h = new GameHarness();
        Assert.Equal(relation, AIUtility.GetRelation(a, b));
        Assert.Equal(relation, AIUtility.GetRelation(b, a));
        Assert.DoesNotContain(h.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_pair_with_an_unknown_camp_warns_and_answers_unknown()
    {
        using var h = new GameHarness();
        Assert.Equal(RelationType.Unknown, AIUtility.GetRelation(E, U));
        // Asked as (Enemy, Unknown) but logged with Unknown first: the pair is put in order before
        // it is looked up.
        Assert.True(h.Logged("Unknown relation between 'Unknown' and 'Enemy'."));
        Assert.Equal(RelationType.Unknown, AIUtility.GetRelation(U, U));
    }

    [Fact]
    public void Camps_in_a_relation_come_in_declaration_order_and_are_worked_out_once()
    {
        using var h = new GameHarness();
        Assert.Equal(new[] { E, P2, E2 }, AIUtility.GetCamps(P, H));
        Assert.Equal(new[] { P }, AIUtility.GetCamps(P, F));
        // Neutral is in its own list because two Neutral camps are neutral to each other, while
        // Neutral2 is missing because that pair is hostile.
        Assert.Equal(new[] { P, E, N, P2, E2 }, AIUtility.GetCamps(N, Ne));
        Assert.Equal(new[] { N }, AIUtility.GetCamps(N2, H));
        Assert.Empty(AIUtility.GetCamps(U, F));
        Assert.True(h.Logged("Unknown relation between 'Unknown' and 'Player'."));

        // Asked again: the same array, and no warning about the unknown camp this time.
        int warnings = h.Ctx.Capture.Entries.Count(e => e.Level >= LogLevel.Warning);
        // Same reference, not just equal content: callers share one array for a pair, so none of
        // them may write to it.
        Assert.Same(AIUtility.GetCamps(P, H), AIUtility.GetCamps(P, H));
        Assert.Equal(warnings, h.Ctx.Capture.Entries.Count(e => e.Level >= LogLevel.Warning));
    }

    /// <summary>
    /// The quotient is cut, not rounded: 7 against 3 gives 49/10 = 4.9, so 4. A negative attack
    /// does no damage, and a negative defense counts as 0, so 10 against -5 gives 10 and not 100/5
    /// = 20. 46341 squared is 2147488281, just over int.MaxValue, so the product needs a wider
    /// type.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 5)]
    [InlineData(10, 0, 10)]
    [InlineData(0, 5, 0)]
    [InlineData(-3, 5, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(10, -5, 10)]
    [InlineData(7, 3, 4)]
    [InlineData(46341, 0, 46341)]                          // attack² past int's range
    [InlineData(100000, 100000, 50000)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue / 2)]
    public void Damage_is_attack_squared_over_attack_and_defense(int attack, int defense, int damage)
        => Assert.Equal(damage, AIUtility.CalcDamageHP(attack, defense));

    /// <summary>
    /// Builds what ShowEntity needs: the asset, the entity group and the table with row 70. The
    /// caller owns both results and must dispose them.
    /// </summary>
    private static (GameHarness h, TempDir content) Setup()
    {
        var content = new TempDir();
        content.Write(AssetUtility.GetEntityAsset("Fighter"), "{ \"name\": \"Fighter\", \"children\": [ { \"name\": \"Arm\" } ] }");
        var h = new GameHarness(content.Path);
        h.Get<EntityComponent>().AddEntityGroup("Fighters");
        Assert.NotNull(h.DataTable.CreateDataTable<DREntity>(null, "#\tEntities\n#\tId\t\tAssetName\n\t70\t\tFighter\n"));
        return (h, content);
    }

    /// <summary>
    /// Takes the id from the data where it has one, else a fresh serial id. Showing takes frames,
    /// so it runs the game until the entity exists; if it never does, the type assert fails on
    /// null.
    /// </summary>
    private static TestFighter Show(GameHarness h, object? data)
    {
        var entities = h.Get<EntityComponent>();
        int id = data is EntityData d ? d.Id : entities.GenerateSerialId();
        entities.ShowEntity(id, typeof(TestFighter), AssetUtility.GetEntityAsset("Fighter"), "Fighters", 0, data);
        h.Ctx.RunUntil(() => entities.HasEntity(id), 10);
        return Assert.IsType<TestFighter>(entities.GetGameEntity(id));
    }

    [Fact]
    public void In_a_collision_the_weaker_side_falls_and_the_stronger_takes_as_much()
    {
        var (h, content) = Setup();
        using (h) using (content)
        {
            var entities = h.Get<EntityComponent>();
            var strong = Show(h, new TestFighterData(entities.GenerateSerialId(), P, 100));
            var weak = Show(h, new TestFighterData(entities.GenerateSerialId(), E, 20));
            Assert.Equal(Constant.Layer.TargetableObjectLayerId, strong.GameObject.Layer);
            // The layer must reach the child "Arm" too, not only the root object.
            Assert.Equal(Constant.Layer.TargetableObjectLayerId, strong.Transform.GetChild(0).GameObject.Layer);

            // Attack and defense are the same on both sides, so HP decides: the weak one loses its
            // 20 and the strong one loses 20 as well, 100 - 20 = 80.
            AIUtility.PerformCollision(strong, weak);
            Assert.Equal(80, strong.GetImpactData().HP);
            Assert.Equal(0, weak.GetImpactData().HP);
            Assert.True(weak.IsDead && !strong.IsDead);
            Assert.Equal((0, 1), (strong.Deaths, weak.Deaths));
            Assert.Same(strong, weak.KilledBy);
            // A dead entity is taken away over the next frames, so its HP and killer are read
            // before this.
            h.Frames(2);
            Assert.False(entities.HasEntity(weak.Id));

            // Friends do not hurt each other; a stranger that is not hittable is ignored.
            var friend = Show(h, new TestFighterData(entities.GenerateSerialId(), P, 50));
            AIUtility.PerformCollision(strong, friend);
            AIUtility.PerformCollision(strong, null);
            AIUtility.PerformCollision(null, friend);
            Assert.Equal((80, 50), (strong.GetImpactData().HP, friend.GetImpactData().HP));
            strong.CachedTransform.Position = new System.Numerics.Vector3(1, 0, 0);
            friend.CachedTransform.Position = new System.Numerics.Vector3(4, 4, 0);
            // The offsets are 3 and 4, so the distance is 5.
            Assert.Equal(5f, AIUtility.GetDistance(strong, friend), 5);
        }
    }

    [Fact]
    public void Damage_lowers_the_hit_point_ratio_and_the_blow_that_empties_it_kills_once()
    {
        var (h, content) = Setup();
        using (h) using (content)
        {
            var entities = h.Get<EntityComponent>();
            var data = new TestFighterData(entities.GenerateSerialId(), P, 25);
            var fighter = Show(h, data);
            Assert.Equal(0.25f, data.HPRatio);
            fighter.ApplyDamage(null, 10);
            Assert.Equal(0.15f, data.HPRatio, 5);
            Assert.False(fighter.IsDead);
            // 25 - 10 - 15 is exactly 0, which already counts as dead.
            fighter.ApplyDamage(null, 15);
            Assert.True(fighter.IsDead);
            Assert.Equal((1, 0f), (fighter.Deaths, data.HPRatio));
            h.Frames(2);
            Assert.False(entities.HasEntity(data.Id));
        }
    }

    [Fact]
    public void Shown_without_its_data_it_complains()
    {
        var (h, content) = Setup();
        using (h) using (content)
        {
            // Plain EntityData has an id and a type id, so the entity is shown, but without HP it
            // counts as dead. The last call passes simply by not throwing.
            var fighter = Show(h, new EntityData(h.Get<EntityComponent>().GenerateSerialId(), 70));
            Assert.True(h.Logged("Targetable object data is invalid."));
            Assert.True(fighter.IsDead);
            fighter.ApplyDamage(null, 5);
        }
    }
}
