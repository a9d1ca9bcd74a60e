using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The level camera's parent. Once the level run tags it "CamParent" it follows the goose (the
/// object tagged "Player") from behind and above: the rig trails the goose like a kite on a string,
/// so a goose that walks sideways swings the view round to behind it slowly, and the stick, which
/// steers relative to the view, never chases its own tail. The camera child keeps the height and
/// distance it was placed at in the scene, looks a little ahead of the goose and is pulled in
/// front of walls between the two. Whatever else stands between the camera and the goose, or
/// close in front of the camera around it, is faded out (<see cref="OccluderFader"/>); while the
/// goose's beak is at something it can work, the view turns to show the goose and that thing, and
/// a gardener close by shares the frame (<see cref="CameraSubjects"/>).
/// </summary>
public sealed class CameraRig : Component
{
    /// <summary>Units above the goose's feet the camera looks at.</summary>
    public float LookHeight = 0.3f;
    /// <summary>Units ahead of the goose (along its facing) the camera looks at.</summary>
    public float LookAhead = 0.5f;
    /// <summary>How fast the rig catches up with the goose (1/s); higher is stiffer.</summary>
    public float FollowSharpness = 5f;
    /// <summary>How fast the view swings round behind the goose (1/s).</summary>
    public float TurnSharpness = 2.2f;
    /// <summary>How fast the view settles behind a goose walking away from it (1/s).</summary>
    public float AlignSharpness = 0.9f;
    /// <summary>Widest angle (degrees) between the view and the goose's walk at which the view settles behind it.</summary>
    public float AlignWithin = 60f;
    /// <summary>How fast the look-at point catches up (1/s).</summary>
    public float LookSharpness = 7f;
    /// <summary>Height of the goose's body above its feet: what must stay in view.</summary>
    public float BodyHeight = 0.2f;
    /// <summary>Room kept between the camera and a wall it is pulled in front of.</summary>
    public float WallMargin = 0.2f;
    /// <summary>Closest the camera comes to the look-at point when pulled in.</summary>
    public float MinDistance = 0.6f;
    /// <summary>Only things reaching this high above the goose's feet stand between it and the camera.</summary>
    public float BlockingHeight = 1.1f;
    /// <summary>Only things at least this wide stand between the goose and the camera.</summary>
    public float BlockingWidth = 0.5f;
    /// <summary>A goose first followed further than this from the rig is cut to, with the view behind it, not swept to.</summary>
    public float CutDistance = 2f;
    /// <summary>How much of what stands in the way still shows when faded (0 to 1).</summary>
    public float FadedAlpha = 0.22f;
    /// <summary>Of the way from the camera to the goose, the part near the camera where scenery covering the frame is faded.</summary>
    public float FrameReach = 0.55f;
    /// <summary>Degrees the view stands off the line from the goose to what it works, so the goose does not hide it.</summary>
    public float FocusAngle = 35f;
    /// <summary>How fast the view turns to what the goose works (1/s).</summary>
    public float FocusSharpness = 2.5f;
    /// <summary>Units from the goose within which a gardener shares the frame with it.</summary>
    public float CompanyReach = 3.5f;
    /// <summary>How far the look-at point moves towards a gardener close by (0 to 1).</summary>
    public float CompanyShare = 0.4f;
    /// <summary>How much further back the camera stands to fit a gardener close by in too (1 = not at all).</summary>
    public float CompanyStepBack = 1.3f;
    /// <summary>Height above his feet of the gardener's middle.</summary>
    public float CompanyHeight = 0.5f;
    /// <summary>How fast the frame widens for the gardener and narrows again (1/s).</summary>
    public float CompanySharpness = 1.5f;
    /// <summary>How far outside a workable thing's trigger volume the beak still counts as at it.</summary>
    public float FocusMargin = 0.1f;
    /// <summary>How far the look-at point moves from the goose towards what it works (0 to 1).</summary>
    public float FocusShare = 0.45f;

    [NonCloned] private Transform? m_Camera;
    [NonCloned] private Camera? m_CameraComponent;
    [NonCloned] private Transform? m_Target;
    [NonCloned] private Vector3 m_Offset;
    [NonCloned] private Vector3 m_LookPoint;
    [NonCloned] private bool m_Following;
    [NonCloned] private Vector3 m_LastGoose;
    [NonCloned] private int m_SearchDelay;
    [NonCloned] private readonly List<RaycastHit> m_Hits = new();
    [NonCloned] private readonly OccluderFader m_Fader = new();
    [NonCloned] private readonly SightLines m_Probe = new();
    [NonCloned] private readonly List<SightHit> m_ProbeHits = new(32);
    [NonCloned] private readonly CameraSubjects m_Subjects = new();
    [NonCloned] private InteractiveObjectBase? m_Focus;
    [NonCloned] private float m_FocusYaw;
    [NonCloned] private Gardener? m_Company;
    [NonCloned] private Vector3 m_CompanyPoint;
    [NonCloned] private float m_CompanyWeight;
    // What is never faded: the goose, what it works, the gardener beside it.
    [NonCloned] private readonly Transform?[] m_Keep = new Transform?[3];
    // Tried in turn for the view of a worked thing: straight past the goose, then further round.
    private static readonly float[] s_FocusTurns = { 1f, -1f, 2f, -2f, 0f, 3f, -3f };
    // Where the frame lines cross the picture, from its centre (−1 and 1 are its edges).
    private static readonly float[] s_FrameAcross = { -0.85f, -0.45f, 0f, 0.45f, 0.85f };
    private static readonly float[] s_FrameUp = { -0.85f, -0.4f, 0.15f };

    public Transform? Target => m_Target;
    public bool IsFollowing => m_Following;

    protected override void Awake()
    {
        // The camera is the child with a Camera component; its authored place sets height and distance.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            m_CameraComponent = child.GameObject.GetComponent<Camera>();
            if (m_CameraComponent == null) continue;
            m_Camera = child;
            m_Offset = child.LocalPosition;
            break;
        }

        if (m_Camera == null) Log.Warning($"Camera rig '{GameObject.Name}' has no camera child.");
        if (m_Offset.LengthSquared() < 1e-4f) m_Offset = new Vector3(0f, 2.1f, -3f);
    }

    // Under the level's loading screen: the scene's workable things and gardeners are all there.
    protected override void Start() => m_Subjects.Collect(Context.Scenes);

    protected override void LateUpdate()
    {
        if (!GameObject.CompareTag(Constant.Tag.CamParent) || m_Camera == null)
        {
            StopFollowing();
            return;
        }

        if (!FindTarget())
        {
            StopFollowing();
            return;
        }
        float dt = Context.Time.DeltaTime;
        if (dt <= 0f) return;
        var goose = m_Target!.Position;

        if (!m_Following) BeginFollowing(goose);
        var focus = m_Subjects.FindFocus(m_Target!, FocusMargin);
        if (focus != m_Focus && focus != null) m_FocusYaw = FocusYawFor(focus, goose);
        m_Focus = focus;
        m_Company = m_Subjects.FindCompany(goose, CompanyReach, out float companyWanted);
        m_CompanyWeight += (companyWanted - m_CompanyWeight) * Blend(CompanySharpness, dt);

        var walked = new Vector3(goose.X - m_LastGoose.X, 0f, goose.Z - m_LastGoose.Z);
        m_LastGoose = goose;

        // Position: the rig's origin trails the goose's feet.
        Transform.Position = Vector3.Lerp(Transform.Position, goose, Blend(FollowSharpness, dt));

        // Heading: from where the camera is now towards the goose, eased.
        var camPos = m_Camera.Position;
        var toGoose = new Vector3(goose.X - camPos.X, 0f, goose.Z - camPos.Z);
        if (toGoose.LengthSquared() > 1e-4f)
        {
            float wantYaw = MathF.Atan2(toGoose.X, toGoose.Z) * MathUtil.Rad2Deg;
            float yaw = Transform.EulerAngles.Y;
            yaw += MathUtil.DeltaAngle(yaw, wantYaw) * Blend(TurnSharpness, dt);
            // Walking away from the view, the view slowly settles behind the goose; walking across
            // it, it does not, so a stick held sideways walks a line, not a circle.
            if (walked.LengthSquared() > 1e-8f)
            {
                float walkYaw = MathF.Atan2(walked.X, walked.Z) * MathUtil.Rad2Deg;
                float off = MathUtil.DeltaAngle(yaw, walkYaw);
                if (MathF.Abs(off) < AlignWithin) yaw += off * Blend(AlignSharpness, dt);
            }
            if (m_Focus != null) yaw += MathUtil.DeltaAngle(yaw, m_FocusYaw) * Blend(FocusSharpness, dt);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        }

        var lookAt = LookPointOf(m_Target);
        if (m_Focus != null) lookAt = Vector3.Lerp(lookAt, m_Focus.Transform.Position, FocusShare);
        if (m_Company != null) m_CompanyPoint = m_Company.Transform.Position + Vector3.UnitY * CompanyHeight;
        lookAt = Vector3.Lerp(lookAt, m_CompanyPoint, CompanyShare * m_CompanyWeight);
        m_LookPoint = Vector3.Lerp(m_LookPoint, lookAt, Blend(LookSharpness, dt));

        // The camera sits at its authored offset (further back to fit the gardener in too) unless
        // something stands between it and the goose's body.
        var offset = m_Offset * (1f + (CompanyStepBack - 1f) * m_CompanyWeight);
        var wanted = Transform.Position + Vector3.Transform(offset, Transform.Rotation);
        m_Camera.Position = PullIn(goose + Vector3.UnitY * BodyHeight, wanted);
        var look = m_LookPoint - m_Camera.Position;
        if (look.LengthSquared() > 1e-6f) m_Camera.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        FadeWhatBlocks(goose, dt);
    }

    protected override void OnDisable() => StopFollowing();

    private void BeginFollowing(Vector3 goose)
    {
        m_Following = true;
        // The rig is placed for the prologue's nest; a level born elsewhere starts with the view
        // behind the goose, not sweeping over from the nest and ending up in front of it.
        var away = goose - Transform.Position;
        if (away.X * away.X + away.Z * away.Z > CutDistance * CutDistance) CutTo(m_Target!);
        m_LookPoint = LookPointOf(m_Target!);
        m_LastGoose = goose;
        m_CompanyWeight = 0f;
    }

    private void StopFollowing()
    {
        if (m_Following) m_Fader.Clear();
        m_Following = false;
        m_Focus = null;
    }

    /// <summary>
    /// The heading that shows the goose and what it works: the camera beyond the goose from the
    /// thing, looking at it, turned <see cref="FocusAngle"/> to one side so the goose does not hide
    /// it; of the headings tried, the nearest to the present one with no wall behind the goose.
    /// </summary>
    private float FocusYawFor(InteractiveObjectBase focus, Vector3 goose)
    {
        float yaw = Transform.EulerAngles.Y;
        var root = CameraSubjects.ThingOf(focus);
        var thing = root.Position;
        var toThing = new Vector3(thing.X - goose.X, 0f, thing.Z - goose.Z);
        if (toThing.LengthSquared() < 1e-4f) return yaw;
        float straight = MathF.Atan2(toThing.X, toThing.Z) * MathUtil.Rad2Deg;
        // Stand off on the side the camera is already on.
        float side = MathUtil.DeltaAngle(straight, yaw) < 0f ? -1f : 1f;
        var body = goose + Vector3.UnitY * BodyHeight;
        float best = yaw, bestCost = float.MaxValue;
        foreach (float turn in s_FocusTurns)
        {
            float candidate = straight + side * turn * FocusAngle;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, candidate * MathUtil.Deg2Rad);
            var wanted = goose + Vector3.Transform(m_Offset, rotation);
            var eye = PullIn(body, wanted);
            float free = Vector3.Distance(eye, body) / MathF.Max(1e-3f, Vector3.Distance(wanted, body));
            // A wall that would pull the camera in costs more than any turn, and so does a view of
            // the thing from behind what it is fixed to (a lock seen through its gate).
            float cost = 0.5f * MathF.Abs(MathUtil.DeltaAngle(yaw, candidate)) + (free < 0.9f ? 1000f : 0f) + MathF.Abs(turn) * 25f
                + 300f * Hidden(eye, thing, body, root);
            if (cost < bestCost) { bestCost = cost; best = candidate; }
        }
        return best;
    }

    /// <summary>How many of the lines from <paramref name="eye"/> to the thing (line 0) and to the goose's body (line 1) cross opaque scenery.</summary>
    private int Hidden(Vector3 eye, Vector3 thing, Vector3 body, Transform thingRoot)
    {
        m_Probe.Reset(eye);
        m_Probe.Add(thing);
        m_Probe.Add(body);
        m_Probe.Cast(RenderRegistry.Of(Context).Renderers, m_ProbeHits);
        ulong hidden = 0;
        foreach (var hit in m_ProbeHits)
        {
            var t = hit.Renderer.Transform;
            if (!hit.Renderer.IsOpaque || t == thingRoot || t.IsChildOf(thingRoot)) continue;
            // The goose may stand in front of the thing (that hides it) but not of itself.
            bool goose = t == m_Target || t.IsChildOf(m_Target!);
            hidden |= goose ? hit.Lines & 1UL : hit.Lines;
        }
        m_ProbeHits.Clear();
        return System.Numerics.BitOperations.PopCount(hidden);
    }

    /// <summary>
    /// Lines through a grid over the picture, reaching part of the way to the goose: scenery close
    /// in front of the camera that would cover the frame around the goose is faded too.
    /// </summary>
    private void AddFrameLines(SightLines lines, Vector3 eye, float distance)
    {
        var cam = m_CameraComponent!;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), tanX = tanY * cam.Aspect;
        var forward = m_Camera!.Forward;
        var up = m_Camera.Up;
        var right = m_Camera.Right;
        foreach (var u in s_FrameAcross)
        foreach (var v in s_FrameUp)
        {
            var dir = forward + right * (u * tanX) + up * (v * tanY);
            lines.Add(eye + dir * distance, FrameReach);
        }
    }

    /// <summary>Sight lines to the goose's body and head, to what it works, to the gardener beside it, and over the frame near the camera.</summary>
    private void FadeWhatBlocks(Vector3 goose, float dt)
    {
        var lines = m_Fader.Lines;
        var eye = m_Camera!.Position;
        lines.Reset(eye);
        var right = m_Camera.Right;
        right = Vector3.Normalize(new Vector3(right.X, 0f, right.Z) + new Vector3(1e-5f, 0f, 0f));
        var body = goose + Vector3.UnitY * BodyHeight;
        lines.Add(goose + Vector3.UnitY * (BodyHeight * 0.4f));
        lines.Add(body);
        lines.Add(goose + Vector3.UnitY * (BodyHeight * 2f));
        lines.Add(body + right * 0.15f);
        lines.Add(body - right * 0.15f);
        if (m_Focus != null)
        {
            var f = m_Focus.Transform.Position;
            lines.Add(f);
            lines.Add(Vector3.Lerp(f, body, 0.5f));
        }
        if (m_Company != null && m_CompanyWeight > 0.3f)
        {
            lines.Add(m_CompanyPoint);
            lines.Add(m_CompanyPoint + Vector3.UnitY * CompanyHeight);
        }
        AddFrameLines(lines, eye, Vector3.Distance(eye, body));
        m_Fader.FadedAlpha = FadedAlpha;
        m_Keep[0] = m_Target;
        m_Keep[1] = m_Focus == null ? null : CameraSubjects.ThingOf(m_Focus);
        m_Keep[2] = m_Company?.Transform;
        m_Fader.Apply(RenderRegistry.Of(Context), m_Keep, goose.Y, dt);
    }

    private void CutTo(Transform target)
    {
        Transform.Position = target.Position;
        var forward = target.Forward;
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) return;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private Vector3 LookPointOf(Transform target)
    {
        var forward = target.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-6f) forward = Vector3.Normalize(forward);
        return target.Position + Vector3.UnitY * LookHeight + forward * LookAhead;
    }

    private Vector3 PullIn(Vector3 from, Vector3 to)
    {
        var ray = to - from;
        float length = ray.Length();
        if (length < 1e-4f) return to;
        var dir = ray / length;
        m_Hits.Clear();
        Physics.RaycastAll(from, dir, m_Hits, length + WallMargin);
        float nearest = float.MaxValue;
        foreach (var hit in m_Hits)
        {
            // The goose and whatever it carries never block the view.
            if (m_Target != null && (hit.Transform == m_Target || hit.Transform.IsChildOf(m_Target))) continue;
            if (hit.Rigidbody is { IsKinematic: false }) continue;
            if (IsSmallProp(hit.Collider)) continue;
            nearest = MathF.Min(nearest, hit.Distance);
        }

        m_Hits.Clear();
        if (nearest == float.MaxValue) return to;
        float distance = MathF.Max(MathF.Min(length, nearest - WallMargin), MathF.Min(MinDistance, length));
        return from + dir * distance;
    }

    /// <summary>
    /// Low or thin things (fences, gates and their posts, the bicycle, crates, tree trunks) never
    /// pull the camera in: looking past them for a moment is better than a view jammed against a
    /// wheel or the ground with the goose out of the frame. Walls, hedges and houses still do.
    /// </summary>
    private bool IsSmallProp(Collider c)
    {
        var (min, max) = c.Bounds;
        if (max.Y - (m_Target?.Position.Y ?? 0f) < BlockingHeight) return true;
        return MathF.Max(max.X - min.X, max.Z - min.Z) < BlockingWidth;
    }

    private bool FindTarget()
    {
        if (m_Target is { GameObject.IsDestroyed: false } && m_Target.GameObject.ActiveInHierarchy) return true;
        m_Target = null;
        m_Following = false;
        if (--m_SearchDelay > 0) return false;
        m_SearchDelay = 30;
        var goose = Context.Scenes.FindWithTag(Constant.Tag.Player);
        m_Target = goose?.Transform;
        return m_Target != null;
    }

    // Frame-rate independent easing factor.
    private static float Blend(float sharpness, float dt) => 1f - MathF.Exp(-sharpness * dt);
}
