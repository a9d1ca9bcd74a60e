using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>How camps stand to each other, damage, and the collision of two hittable entities.</summary>
public static class AIUtility
{
    /// <summary>An unordered pair of camps, stored smaller value first.</summary>
    public readonly struct CampPair : IEquatable<CampPair>
    {
        private readonly CampType m_First;
        private readonly CampType m_Second;

        /// <summary>
        /// Keeps the order it is given, and equality compares by position, so a lookup must pass
        /// the smaller camp first, as GetRelation does.
        /// </summary>
        public CampPair(CampType first, CampType second)
        {
            m_First = first;
            m_Second = second;
        }

        public CampType First => m_First;
        public CampType Second => m_Second;

        public bool Equals(CampPair other) => m_First == other.m_First && m_Second == other.m_Second;
        public override bool Equals(object? obj) => obj is CampPair other && Equals(other);
        public override int GetHashCode() => ((int)m_First << 8) | (int)m_Second;
    }

    private static readonly Dictionary<CampPair, RelationType> s_CampPairToRelation = BuildRelations();
    private static readonly Dictionary<KeyValuePair<CampType, RelationType>, CampType[]> s_CampAndRelationToCamps = new();
    private static readonly CampType[] s_AllCamps = Enum.GetValues<CampType>();

    // Each unordered pair once; Unknown stands in no relation to anyone.
    private static Dictionary<CampPair, RelationType> BuildRelations()
    {
        const RelationType F = RelationType.Friendly, N = RelationType.Neutral, H = RelationType.Hostile;
        // Entry i of a row is the relation to camp + i, so the rows depend on the numeric order of
        // CampType. In the Enemy row, index 0 is Enemy with itself and index 2 is the camp two
        // values higher, Hostile. Each row is one shorter than the last; a pair listed twice would
        // make Add throw and class initialisation fail.
        var rows = new (CampType Camp, RelationType[] WithThisAndLater)[]
        {
            (CampType.Player,   [F, H, N, H, H, N]),
            (CampType.Enemy,    [F, N, H, H, N]),
            (CampType.Neutral,  [N, N, N, H]),
            (CampType.Player2,  [F, H, N]),
            (CampType.Enemy2,   [F, N]),
            (CampType.Neutral2, [N]),
        };
        var table = new Dictionary<CampPair, RelationType>();
        foreach (var (camp, relations) in rows)
            for (int i = 0; i < relations.Length; i++)
                table.Add(new CampPair(camp, camp + (byte)i), relations[i]);
        return table;
    }

    public static RelationType GetRelation(CampType first, CampType second)
    {
        if (first > second) (first, second) = (second, first);
        if (s_CampPairToRelation.TryGetValue(new CampPair(first, second), out var relation)) return relation;
        Log.Warning($"Unknown relation between '{first}' and '{second}'.");
        return RelationType.Unknown;
    }

    /// <summary>Every camp (in declaration order) that stands in <paramref name="relation"/> to <paramref name="camp"/>; cached.</summary>
    public static CampType[] GetCamps(CampType camp, RelationType relation)
    {
        var key = new KeyValuePair<CampType, RelationType>(camp, relation);
        // The lock covers the scan as well as the lookup, so concurrent callers build each key
        // once. They all receive the same cached array, so writing to it would change later
        // answers.
        lock (s_CampAndRelationToCamps)
        {
            if (s_CampAndRelationToCamps.TryGetValue(key, out var cached)) return cached;
            var camps = new List<CampType>();
            // A camp whose pair is not in the table logs a warning here and matches only
            // RelationType.Unknown.
            foreach (var other in s_AllCamps)
                if (GetRelation(camp, other) == relation) camps.Add(other);
            var result = camps.ToArray();
            s_CampAndRelationToCamps[key] = result;
            return result;
        }
    }

    public static float GetDistance(Entity fromEntity, Entity toEntity)
        => Vector3.Distance(fromEntity.CachedTransform.Position, toEntity.CachedTransform.Position);

    /// <summary>attack² ÷ (attack + defense), truncated; nothing without attack, a negative defense counts as none.</summary>
    public static int CalcDamageHP(int attack, int defense)
    {
        if (attack <= 0) return 0;
        if (defense < 0) defense = 0;
        // In 64 bits: attack² passes int's range from 46,341 on; the quotient is at most attack.
        return (int)((long)attack * attack / ((long)attack + defense));
    }

    /// <summary>Both sides take the other's damage; when neither would fall, both take more until the weaker one does.</summary>
    public static void PerformCollision(TargetableObject? entity, Entity? other)
    {
        if (entity == null || other is not TargetableObject target) return;
        var entityImpact = entity.GetImpactData();
        var targetImpact = target.GetImpactData();
        if (GetRelation(entityImpact.Camp, targetImpact.Camp) == RelationType.Friendly) return;

        int entityDamage = CalcDamageHP(targetImpact.Attack, entityImpact.Defense);
        int targetDamage = CalcDamageHP(entityImpact.Attack, targetImpact.Defense);
        // The smaller HP left over. With 80 and 40 left, both take 40 more, so the second reaches
        // 0 and the first keeps 40.
        int delta = Math.Min(entityImpact.HP - entityDamage, targetImpact.HP - targetDamage);
        if (delta > 0)
        {
            entityDamage += delta;
            targetDamage += delta;
        }

        // Both damages are fixed before either is applied, so the order of these calls does not
        // alter the amounts.
        entity.ApplyDamage(target, entityDamage);
        target.ApplyDamage(entity, targetDamage);
    }
}
