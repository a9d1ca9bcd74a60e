using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>The sign board by the garden gate: walking up to it opens the comics.</summary>
public sealed class PaiZiItem : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Constant.Tag.Player)) return;
        Log.Engine("碰到了,嘿嘿嘿");
        GameEntry.UI?.OpenUIForm(UIFormId.ComicsForm, this);
    }
}

/// <summary>One swaying tree: its speeds, amplitudes and fixed yaw, drawn once at start.</summary>
public sealed record SwingingTree(Transform tree, float speedX, float speedY, float maxAngleX, float maxAngleY, float direction);

/// <summary>Sways its direct children (the trees) in the wind, each with its own randomised rhythm.</summary>
public sealed class TreeSwinger : Component
{
    public float swingSpeedX = 1f, swingSpeedRandomnessX;
    public float swingSpeedY = 1f, swingSpeedRandomnessY;
    public float swingMaxAngleX = 2f, swingMaxAngleRandomnessX;
    public float swingMaxAngleY = 2f, swingMaxAngleRandomnessY;
    public float direction, directionRandomness;
    public bool enableYAxisSwinging;
    [NonCloned] public List<SwingingTree> trees = new();
    public Vector3 swingDirection;

    [NonCloned] private float m_StartTime;

    protected override void Start()
    {
        // A stream of its own: the scenery must not shift the game's random choices (the gardener's round).
        var random = new Random(Context.Options.Seed ^ 0x5EED7EE);
        float R(float spread) => (float)(random.NextDouble() * 2.0 - 1.0) * spread;
        trees.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            float sx = swingSpeedX + R(swingSpeedRandomnessX);
            float sy = swingSpeedY + R(swingSpeedRandomnessY);
            float ax = swingMaxAngleX + R(swingMaxAngleRandomnessX);
            float ay = swingMaxAngleY + R(swingMaxAngleRandomnessY);
            float dir = direction + R(directionRandomness);
            trees.Add(new SwingingTree(child, sx, sy, ax, ay, dir));
        }
        m_StartTime = Context.Time.Time;
    }

    protected override void Update()
    {
        float t = Context.Time.Time - m_StartTime;
        for (int i = 0; i < trees.Count; i++)
        {
            var s = trees[i];
            float y = enableYAxisSwinging ? s.maxAngleY * MathF.Sin(t * s.speedY) : s.direction;
            s.tree.EulerAngles = new Vector3(s.maxAngleX * MathF.Sin(t * s.speedX), y, 0f);
        }
    }
}

/// <summary>Marks the water the tap sprays; no behaviour of its own.</summary>
public sealed class WaterTrigger : Component
{
    protected override void OnTriggerEnter(Collider other) { }
}

/// <summary>Marks the prologue gate's upper bolt; no behaviour of its own.</summary>
public sealed class LockUp : Component
{
    protected override void OnTriggerEnter(Collider other) { }
}

/// <summary>The prologue gate's lower bolt as plain data; no behaviour.</summary>
public sealed class LockDown
{
}

/// <summary>Marks an object the goose can interact with; no behaviour of its own.</summary>
public sealed class InteractiveObject : Component
{
}
