using System.Numerics;

namespace Marshwick.Engine.Tests;

/// <summary>Lines of sight against renderer shapes, and what a camera sees of an object.</summary>
public class ViewCheckTests
{
    private static MeshRenderer Shape(EngineContext ctx, string name, PrimitiveMesh mesh, Vector3 at, Vector3 scale, Transform? parent = null)
    {
        var go = ctx.CreateObject(name, parent);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    // A line from the eye along +X at the given height and depth, 4 m long, past a unit shape at x = 2.
    [Theory]
    [InlineData(PrimitiveMesh.Box, 0.45f, 0.45f, true)]
    [InlineData(PrimitiveMesh.Sphere, 0.45f, 0f, true)]
    [InlineData(PrimitiveMesh.Sphere, 0.4f, 0.4f, false)]   // through the box's corner, outside the ball
    [InlineData(PrimitiveMesh.Cylinder, 0.45f, 0f, true)]
    [InlineData(PrimitiveMesh.Cone, -0.4f, 0f, true)]      // near the wide base
    [InlineData(PrimitiveMesh.Cone, 0.4f, 0.2f, false)]    // beside the narrow tip
    [InlineData(PrimitiveMesh.Capsule, 0.9f, 0f, true)]    // through the top cap
    [InlineData(PrimitiveMesh.Capsule, 0.95f, 0.4f, false)] // past the cap's rim
    [InlineData(PrimitiveMesh.Quad, 0.3f, 0f, false)]      // a quad faces along z: a line along x lies in its plane
    [InlineData(PrimitiveMesh.None, 0f, 0f, false)]
    public void A_sight_line_is_blocked_by_the_shape_a_renderer_draws_not_by_its_bounding_box(PrimitiveMesh mesh, float y, float z, bool blocked)
    {
        using var ctx = Repo.NewContext();
        var r = Shape(ctx, "Shape", mesh, new Vector3(2f, 0f, 0f), Vector3.One);
        var lines = new SightLines();
        lines.Reset(new Vector3(0f, y, z));
        lines.Add(new Vector3(4f, y, z));
        var hits = new List<SightHit>();
        lines.Cast(RenderRegistry.Of(ctx).Renderers, hits);
        Assert.Equal(blocked, hits.Exists(h => h.Renderer == r && h.Lines == 1));
    }

    [Fact]
    public void A_plane_blocks_a_line_that_crosses_it_and_an_eye_inside_a_shape_is_told_apart()
    {
        using var ctx = Repo.NewContext();
        var floor = Shape(ctx, "Floor", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(2f, 1f, 2f));
        var room = Shape(ctx, "Room", PrimitiveMesh.Box, new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f));
        var lines = new SightLines();
        lines.Reset(new Vector3(0f, 1f, 0f));
        lines.Add(new Vector3(0.2f, -1f, 0.1f));
        lines.Add(new Vector3(0.2f, 0.5f, 0.1f), reach: 0.5f);
        var hits = new List<SightHit>();
        lines.Cast(RenderRegistry.Of(ctx).Renderers, hits);
        var f = hits.Single(h => h.Renderer == floor);
        Assert.Equal(1UL, f.Lines);
        var inside = hits.Single(h => h.Renderer == room);
        Assert.True(inside.HoldsEye);
        Assert.Equal(0UL, inside.Lines);
    }

    /// <summary>A camera at the origin looking along +Z at a crate 4 m away, and a wall that may stand between.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly EngineContext Ctx = Repo.NewContext();
        public readonly Camera Camera;
        public readonly GameObject Crate;
        public readonly ViewCheck Check = new();

        public Stage()
        {
            var cam = Ctx.CreateObject("Camera");
            Camera = cam.AddComponent<Camera>();
            Crate = Ctx.CreateObject("Crate");
            Crate.Transform.Position = new Vector3(0f, 0f, 4f);
            Shape(Ctx, "Side", PrimitiveMesh.Box, new Vector3(0f, 0f, 4f), new Vector3(0.6f), Crate.Transform);
            // The crate's own lid, in front of the rest of it, hides nothing of it.
            Shape(Ctx, "Lid", PrimitiveMesh.Box, new Vector3(0f, 0f, 3.65f), new Vector3(0.6f, 0.6f, 0.1f), Crate.Transform);
        }

        public ViewSight Seen => Check.Check(RenderRegistry.Of(Ctx), Camera, Crate);
        public void Dispose() => Ctx.Dispose();
    }

    [Fact]
    public void An_object_in_plain_view_is_seen_whole_and_one_behind_the_camera_not_at_all()
    {
        using var stage = new Stage();
        var seen = stage.Seen;
        Assert.Equal(27, seen.Samples);
        Assert.Equal(27, seen.Visible);

        stage.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        seen = stage.Seen;
        Assert.Equal(0, seen.InView);
        Assert.Equal(0f, seen.Fraction);
    }

    [Fact]
    public void A_wall_in_the_way_hides_the_object_unless_it_is_faded_and_a_half_wall_hides_about_half()
    {
        using var stage = new Stage();
        var wall = Shape(stage.Ctx, "Wall", PrimitiveMesh.Box, new Vector3(0f, 0f, 2f), new Vector3(3f, 3f, 0.1f));
        Assert.Equal(0, stage.Seen.Visible);

        wall.Fade = 0.3f;
        Assert.Equal(27, stage.Seen.Visible);
        wall.Fade = 1f;
        wall.Color = new Color(1f, 1f, 1f, 0.5f);
        Assert.Equal(27, stage.Seen.Visible);
        wall.Color = Color.White;

        // A wall covering the lower part of the view of the crate.
        wall.Transform.Position = new Vector3(0f, -1.5f, 2f);
        var seen = stage.Seen;
        Assert.InRange(seen.Visible, 6, 21);
        Assert.Equal(27, seen.InView);
    }

    [Fact]
    public void A_grab_point_that_draws_nothing_is_seen_as_the_thing_it_sits_on()
    {
        using var stage = new Stage();
        var grab = stage.Ctx.CreateObject("Grab", stage.Crate.Transform);
        Assert.Same(stage.Crate, stage.Check.Drawn(grab));
        Assert.Equal(27, stage.Check.Check(RenderRegistry.Of(stage.Ctx), stage.Camera, grab).Visible);
    }

    [Fact]
    public void Checking_what_a_camera_sees_allocates_nothing_once_warm()
    {
        using var stage = new Stage();
        for (int i = 0; i < 40; i++) Shape(stage.Ctx, $"Post {i}", PrimitiveMesh.Cylinder, new Vector3(i * 0.3f - 6f, 0f, 2f), new Vector3(0.1f, 2f, 0.1f));
        var registry = RenderRegistry.Of(stage.Ctx);
        stage.Check.Check(registry, stage.Camera, stage.Crate);
        long bytes = Allocations.Quietest(() =>
        {
            for (int i = 0; i < 20; i++) stage.Check.Check(registry, stage.Camera, stage.Crate);
        });
        Assert.Equal(0, bytes);
    }
}
