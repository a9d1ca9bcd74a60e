/*
 * Checks how the camera rig follows the goose, cuts to it when far away, avoids walls and fades
 * scenery, in a scene built by hand. xUnit makes a new instance for each test, so the constructor
 * and Dispose give every test its own engine context. The rig stays still until it carries the
 * CamParent tag; tests set the tag when following should begin, and one removes it to freeze the
 * view. Walk moves the goose and steps the engine together, and obstacles are added once the
 * camera has come to rest, so that any later movement is caused by them.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Tests;

public sealed class LevelCameraTests : IDisposable
{
    private readonly EngineContext m_Ctx;
    private readonly GameObject m_Rig;
    private readonly Transform m_Camera;
    private readonly Transform m_Goose;
    private readonly CameraRig m_Follow;

    // A rig with its camera placed 2.85 behind and 1.85 above, as in the level scene, and a goose.
    public LevelCameraTests()
    {
        m_Ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
        m_Ctx.CreateObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(60f, 0.1f, 60f);
        // The box is 0.1 thick, so a centre at -0.05 puts its top at height 0, where the goose
        // stands.
        m_Ctx.Scenes.Find("Ground")!.Transform.Position = new Vector3(0f, -0.05f, 0f);

        m_Rig = m_Ctx.CreateObject("CameraRig");
        var cam = m_Ctx.CreateObject("Main Camera", m_Rig.Transform);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 1.85f, -2.85f);
        m_Camera = cam.Transform;
        m_Follow = m_Rig.AddComponent<CameraRig>();

        var goose = m_Ctx.CreateObject("Goose");
        goose.Tag = Constant.Tag.Player;
        m_Goose = goose.Transform;
    }

    public void Dispose() => m_Ctx.Dispose();

    /// <summary>
    /// Moves the goose at 60 frames for each second, so 0.5 s is 30 frames. The position is written
    /// directly, so colliders do not stop it. A zero velocity just lets time pass.
    /// </summary>
    private void Walk(Vector3 velocity, float seconds)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            m_Goose.Position += velocity / 60f;
            // Standing still keeps the last facing; normalising a zero vector would give a
            // rotation that is not a number.
            if (velocity != Vector3.Zero) m_Goose.Rotation = MathUtil.LookRotation(Vector3.Normalize(velocity), Vector3.UnitY);
            m_Ctx.RunFrames(1);
        }
    }

    [Fact]
    public void The_rig_waits_for_its_tag_then_trails_the_goose_from_behind_and_above()
    {
        var before = m_Camera.Position;
        Walk(new Vector3(1f, 0f, 0f), 1f);
        // A second of walking without the tag must leave the camera exactly where it was.
        Assert.Equal(before, m_Camera.Position);
        Assert.False(m_Follow.IsFollowing);

        m_Rig.Tag = Constant.Tag.CamParent;
        Walk(new Vector3(1f, 0f, 0f), 4f);
        // The goose stands for three seconds so that the camera can finish catching up before it
        // is measured.
        Walk(Vector3.Zero, 3f);

        var goose = m_Goose.Position;
        var cam = m_Camera.Position;
        var flat = new Vector2(cam.X - goose.X, cam.Z - goose.Z);
        // Height is left out here and checked on its own below. The ranges lie around the starting
        // offsets of 2.85 behind and 1.85 above.
        Assert.InRange(flat.Length(), 2.5f, 3.2f);
        Assert.InRange(cam.Y - goose.Y, 1.6f, 2.1f);
        // Behind: on the side the goose came from.
        Assert.True(cam.X < goose.X - 2f, $"camera {cam} goose {goose}");
        // Looking at the goose.
        var toGoose = Vector3.Normalize(goose + new Vector3(0f, 0.3f, 0f) - cam);
        // A dot product above 0.97 allows about 14 degrees between the view direction and a point
        // 0.3 above the goose's feet.
        Assert.True(Vector3.Dot(m_Camera.Forward, toGoose) > 0.97f);
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(90f, 6f)]
    [InlineData(200f, 12f)]
    public void A_goose_far_from_the_rig_is_cut_to_with_the_view_behind_it_and_a_near_one_is_trailed(float yaw, float away)
    {
        // The rig faces +Z; the goose stands off to the side, facing its own way.
        m_Goose.Position = new Vector3(away, 0f, away * 0.5f);
        m_Goose.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        m_Rig.Tag = Constant.Tag.CamParent;
        // One frame only: a cut must be complete at once, while trailing has barely begun.
        m_Ctx.RunFrames(1);

        var goose = m_Goose.Position;
        var cam = m_Camera.Position;
        var behind = Vector2.Normalize(new Vector2(goose.X - cam.X, goose.Z - cam.Z));
        var facing = Vector2.Normalize(new Vector2(m_Goose.Forward.X, m_Goose.Forward.Z));
        // The goose is away to the side and half of that ahead, so the squared distance is away² *
        // 1.25. For 6 that is 45, or about 6.7 m, compared with the square of the rig's own limit.
        bool cut = away * away * 1.25f > m_Follow.CutDistance * m_Follow.CutDistance;
        if (cut)
        {
            // Above 0.99 means within about 8 degrees of straight behind, whatever way the rig
            // faced before.
            Assert.True(Vector2.Dot(behind, facing) > 0.99f, $"camera {cam} is not behind the goose {goose} facing {yaw}");
            Assert.InRange(new Vector2(cam.X - goose.X, cam.Z - goose.Z).Length(), 2.7f, 3f);
        }
        else Assert.True(Vector3.Distance(m_Rig.Transform.Position, goose) > 0.5f, "a near goose is trailed, not cut to");
    }

    [Fact]
    public void The_camera_keeps_a_little_lag_while_the_goose_runs()
    {
        m_Rig.Tag = Constant.Tag.CamParent;
        Walk(Vector3.Zero, 1f);
        Walk(new Vector3(0f, 0f, 1.05f), 2f);
        // Still catching up: the rig is behind the goose, not glued to it.
        float lag = m_Goose.Position.Z - m_Rig.Transform.Position.Z;
        // The lower bound rejects a rig glued to the goose, the upper one a rig that falls too far
        // behind at this speed.
        Assert.InRange(lag, 0.05f, 0.6f);
    }

    [Fact]
    public void A_wall_between_goose_and_camera_pulls_the_camera_in_front_of_it()
    {
        m_Rig.Tag = Constant.Tag.CamParent;
        Walk(new Vector3(0f, 0f, 1f), 3f);
        Walk(Vector3.Zero, 2f);
        // The undisturbed distance is the measure for the pull, so it must be taken before the
        // wall exists.
        float free = Vector3.Distance(m_Camera.Position, m_Goose.Position);

        // A wall 1.2 m behind the goose, across the line of sight.
        var wall = m_Ctx.CreateObject("Wall");
        // The goose walked towards +Z, so behind it is -Z. The wall spans heights from -0.5 to
        // 2.5, enough to cut the line to a camera about 1.85 up.
        wall.Transform.Position = m_Goose.Position + new Vector3(0f, 1f, -1.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.2f);
        Walk(Vector3.Zero, 0.5f);

        float pulled = Vector3.Distance(m_Camera.Position, m_Goose.Position);
        Assert.True(pulled < free - 1f, $"free {free} pulled {pulled}");
        Assert.True(m_Camera.Position.Z > wall.Transform.Position.Z, "camera is still behind the wall");
    }

    [Fact]
    public void Low_props_thin_trunks_and_triggers_between_goose_and_camera_leave_it_where_it_is()
    {
        m_Rig.Tag = Constant.Tag.CamParent;
        Walk(new Vector3(0f, 0f, 1f), 3f);
        Walk(Vector3.Zero, 2f);
        var free = m_Camera.Position;

        var behind = m_Goose.Position + new Vector3(0f, 0f, -0.6f);
        // The fence and bicycle are low, the trunk is tall but only 0.3 wide, and the hint zone is
        // large but a trigger. Each one is solid, wide and tall in all but one respect or more, so
        // it must not count as a wall.
        var cases = new (string Name, Vector3 Centre, Vector3 Size, bool Trigger)[]
        {
            ("fence", behind + new Vector3(0f, 0.35f, 0f), new Vector3(6f, 0.7f, 0.08f), false),
            ("bicycle", behind + new Vector3(0f, 0.45f, 0f), new Vector3(1.3f, 0.9f, 0.3f), false),
            ("trunk", behind + new Vector3(0f, 1.5f, -0.4f), new Vector3(0.3f, 3f, 0.3f), false),
            ("hint zone", behind + new Vector3(0f, 1f, -0.5f), new Vector3(6f, 3f, 1f), true),
        };
        foreach (var c in cases)
        {
            var prop = m_Ctx.CreateObject(c.Name);
            prop.Transform.Position = c.Centre;
            var box = prop.AddComponent<BoxCollider>();
            box.Size = c.Size;
            box.IsTrigger = c.Trigger;
            Walk(Vector3.Zero, 0.5f);
            Assert.True(Vector3.Distance(free, m_Camera.Position) < 0.05f, $"{c.Name} moved the camera to {m_Camera.Position}");
            // Each prop is removed before the next is placed, so a failure belongs to the named
            // one alone.
            GameObject.Destroy(prop);
            Walk(Vector3.Zero, 0.2f);
        }
    }

    /// <summary>
    /// Adds only a renderer and no collider, so the object can hide the goose but cannot pull the
    /// camera in.
    /// </summary>
    private MeshRenderer Draw(GameObject go, Vector3 size, Vector3 offset)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Offset = offset;
        return r;
    }

    /// <summary>
    /// Starts the following and leaves the goose at rest facing +Z, with the camera settled behind
    /// it on the -Z side. Call it before placing anything relative to the camera.
    /// </summary>
    private void Settle()
    {
        m_Rig.Tag = Constant.Tag.CamParent;
        Walk(new Vector3(0f, 0f, 1f), 3f);
        Walk(Vector3.Zero, 2f);
    }

    [Fact]
    public void Scenery_between_camera_and_goose_fades_out_and_comes_back_once_the_view_is_clear()
    {
        // The goose from the constructor has nothing to draw. The offset of 0.2 is half the height
        // of 0.4, so the shape stands on the ground.
        Draw(m_Goose.GameObject, new Vector3(0.3f, 0.4f, 0.5f), new Vector3(0f, 0.2f, 0f));
        Settle();
        var cam = m_Camera.Position;

        // A hedge with no collider (it cannot pull the camera in) halfway along the line of sight,
        // and a bush off to the side of the view that hides nothing.
        var hedge = m_Ctx.CreateObject("Hedge");
        hedge.Transform.Position = Vector3.Lerp(cam, m_Goose.Position, 0.5f);
        var leaves = Draw(hedge, new Vector3(3f, 1.2f, 0.4f), Vector3.Zero);
        var bush = m_Ctx.CreateObject("Bush");
        bush.Transform.Position = m_Goose.Position + new Vector3(4f, 0.3f, 1f);
        var side = Draw(bush, new Vector3(0.6f), Vector3.Zero);
        Walk(Vector3.Zero, 0.5f);
        Assert.InRange(leaves.Fade, 0f, m_Follow.FadedAlpha + 0.05f);
        // Exactly 1: the bush must not have begun to fade, since only scenery in the line of sight
        // may.
        Assert.Equal(1f, side.Fade);
        Assert.True(Vector3.Distance(cam, m_Camera.Position) < 0.05f, "a fading hedge does not move the camera");

        // Six metres back takes the hedge well past the camera, which sits about 2.85 m behind the
        // goose.
        hedge.Transform.Position += new Vector3(0f, 0f, -6f);
        Walk(Vector3.Zero, 1f);
        Assert.Equal(1f, leaves.Fade);
    }

    [Fact]
    public void Expect_in_view_passes_for_a_goose_in_plain_view_and_fails_the_script_behind_an_opaque_wall()
    {
        Draw(m_Goose.GameObject, new Vector3(0.3f, 0.4f, 0.5f), new Vector3(0f, 0.2f, 0f));
        Settle();
        m_Rig.Tag = "Untagged"; // the camera stays put: nothing fades the wall
        m_Ctx.RunFrames(1);

        // Runs a one-line script against the present view. The commands must be registered before
        // Check, which has to accept the line, and BeforeFrame then carries it out without moving
        // the scene on.
        ScriptRunner Check(string line)
        {
            var runner = new ScriptRunner(m_Ctx, "view.txt", line + "\n");
            GameStart.RegisterScriptCommands(runner);
            Assert.Null(runner.Check());
            runner.BeforeFrame();
            return runner;
        }

        // The name matches in either case. The number is the fraction of the goose that must be
        // seen, so the 1 below demands every sample point.
        Assert.Null(Check("expect-in-view goose").Failure);
        Assert.Null(Check("expect-in-view Goose 1").Failure);

        var wall = m_Ctx.CreateObject("Wall");
        wall.Transform.Position = Vector3.Lerp(m_Camera.Position, m_Goose.Position, 0.5f);
        var bricks = Draw(wall, new Vector3(3f, 3f, 0.1f), Vector3.Zero);
        // Turning the wall with the camera sets its broad side square to the view, so it covers
        // the goose completely.
        wall.Transform.Rotation = m_Camera.Rotation;
        var failed = Check("expect-in-view goose 0.1");
        Assert.True(failed.QuitRequested);
        // The message keeps two causes apart: all 27 points lie inside the picture, yet none is
        // seen, so the wall is to blame and not the camera's direction.
        Assert.StartsWith("view.txt:1: expect-in-view goose: 0 of 27 sample points seen, 27 in view", failed.Failure);

        // A wall faded to 0.2 no longer counts as blocking, which matches how the rig clears
        // scenery out of the way.
        bricks.Fade = 0.2f;
        Assert.Null(Check("expect-in-view goose").Failure);
        // An unknown name is accepted by Check and fails only when the command runs.
        Assert.Equal("view.txt:1: expect-in-view: no shown object named 'Nobody'", Check("expect-in-view Nobody").Failure);
        var bad = new ScriptRunner(m_Ctx, "bad.txt", "expect-in-view goose 2\n");
        GameStart.RegisterScriptCommands(bad);
        // A fraction above 1 is already rejected by Check, so this runner is built by hand: the
        // helper insists that Check finds nothing.
        Assert.Contains("FRACTION", bad.Check());
    }
}
