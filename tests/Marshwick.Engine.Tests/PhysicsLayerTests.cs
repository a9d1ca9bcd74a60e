/*
 * Checks that solids on two layers told to ignore each other pass through, and that they stop each
 * other otherwise. The theory runs each scene with the rule off and on, and expects the scene's
 * verdict to equal the flag. The verdict comes from a helper that builds the named scene, moves
 * one object towards the other and measures how far it got. A separate test covers two exceptions:
 * triggers still report across ignored layers, and an agent is not stopped by what it carries.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class PhysicsLayerTests
{
    private const int Mine = 20, Theirs = 21;

    /// <summary>
    /// Returns the same object, so a layer can be set in the middle of a creation expression.
    /// </summary>
    private static GameObject On(GameObject go, int layer)
    {
        go.Layer = layer;
        return go;
    }

    /// <summary>
    /// Each scene name must match a case in the helper below, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        { "body on a floor", false }, { "body on a floor", true },
        { "controller into a wall", false }, { "controller into a wall", true },
        { "controller into a walking agent", false }, { "controller into a walking agent", true },
        { "agent into a standing controller", false }, { "agent into a standing controller", true },
    };

    /// <summary>True when the mover on layer <see cref="Mine"/> got into or past the solid on <see cref="Theirs"/>.</summary>
    private static bool PassesThrough(EngineContext ctx, string pair)
    {
        switch (pair)
        {
            case "body on a floor":
            {
                On(Scenery.Box(ctx, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)), Theirs);
                var box = On(Scenery.Box(ctx, "Crate", new Vector3(0, 1, 0), Vector3.One * 0.4f), Mine);
                box.AddComponent<Rigidbody>();
                ctx.RunFrames(90);
                // A crate that is stopped rests near 0.2; below -0.5 its centre is past the middle
                // of the floor.
                return box.Transform.Position.Y < -0.5f;
            }
            case "controller into a wall":
            {
                // This floor is on neither of the two layers, so it carries the controller even
                // when the wall is ignored.
                Scenery.Floor(ctx);
                On(Scenery.Box(ctx, "Wall", new Vector3(1, 1, 0), new Vector3(0.2f, 2, 4)), Theirs);
                var cc = Scenery.Controller(ctx, Vector3.Zero);
                On(cc.GameObject, Mine);
                for (int i = 0; i < 100; i++) { cc.Move(new Vector3(0.03f, -0.005f, 0)); ctx.Tick(1f / 60f); }
                // The wall spans x = 0.9 to 1.1. A blocked controller stays near 0.65, while a
                // free one walks about 3 units.
                return cc.Transform.Position.X > 1.2f;
            }
            case "controller into a walking agent":
            case "agent into a standing controller":
            {
                Scenery.Floor(ctx);
                var man = ctx.CreateObject("Gardener");
                var agent = man.AddComponent<NavMeshAgent>();
                agent.Radius = 0.25f;
                agent.Height = 1.6f;
                var body = man.AddComponent<CapsuleCollider>();
                body.Radius = 0.25f; body.Height = 1.6f; body.Center = new Vector3(0, 0.8f, 0);
                var cc = Scenery.Controller(ctx, Vector3.Zero);
                // Both agent scenes share this setup; the flag decides who moves, and the mover is
                // put on the first layer.
                bool agentMoves = pair == "agent into a standing controller";
                On(man, agentMoves ? Mine : Theirs);
                On(cc.GameObject, agentMoves ? Theirs : Mine);
                man.Transform.Position = agentMoves ? new Vector3(-3, 0, 0) : new Vector3(1, 0, 0);
                // Walking on, or shuffling on the spot: either way a body to be reckoned with.
                if (!agentMoves) agent.Speed = 0.01f;
                // The shuffling agent needs 5 s for 0.05 units at 0.01 a second, as long as the
                // loop lasts, so it is still walking whenever the controller arrives.
                agent.SetDestination(agentMoves ? new Vector3(3, 0, 0) : new Vector3(1, 0, 0.05f));
                float closest = float.MaxValue;
                for (int i = 0; i < 60 * 5; i++)
                {
                    if (!agentMoves) cc.Move(new Vector3(0.03f, -0.005f, 0));
                    ctx.Tick(1f / 60f);
                    var d = man.Transform.Position - cc.Transform.Position;
                    // The smallest distance is kept because a mover that passes through ends up
                    // far away again. Height is left out, as only closeness on the ground matters.
                    closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
                }
                // Radii 0.25 each: bodies that stop each other keep their centres 0.5 apart.
                return closest < 0.4f;
            }
            default: throw new ArgumentException(pair);
        }
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Solids_on_layers_that_ignore_each_other_pass_through_and_all_others_stop(string pair, bool ignored)
    {
        using var ctx = Repo.NewContext();
        if (ignored) Physics.IgnoreLayerCollision(Mine, Theirs);
        // The layers are asked for in the opposite order to show that the rule holds both ways.
        Assert.Equal(ignored, Physics.GetIgnoreLayerCollision(Theirs, Mine));
        Assert.Equal(ignored, PassesThrough(ctx, pair));
    }

    [Fact]
    public void A_trigger_reports_a_body_on_a_layer_it_ignores_and_what_an_agent_carries_does_not_stop_it()
    {
        using var ctx = Repo.NewContext();
        Physics.IgnoreLayerCollision(Mine, Theirs);
        Scenery.Floor(ctx);
        var zone = On(Scenery.Box(ctx, "Zone", new Vector3(0, 0.5f, 0), Vector3.One, trigger: true), Theirs);
        var log = zone.AddComponent<ContactLog>();
        var box = On(Scenery.Box(ctx, "Crate", new Vector3(0, 2, 0), Vector3.One * 0.3f), Mine);
        box.AddComponent<Rigidbody>();
        ctx.RunFrames(60);
        // The layer rule stops solid contact only; the zone must still notice the crate falling
        // through it.
        Assert.Contains("Enter:Crate", log.Events);

        // A kinematic thing held in the agent's hand is on a layer it collides with, yet moves with it.
        var man = ctx.CreateObject("Gardener");
        man.Transform.Position = new Vector3(-3, 0, 2);
        var agent = man.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f;
        // The box reaches from 0.15 to 0.45 in front of the agent, overlapping its radius of 0.25,
        // so it would be in the way at every step.
        var held = Scenery.Box(ctx, "Held", new Vector3(0, 0.8f, 0.3f), Vector3.One * 0.3f, parent: man.Transform);
        held.AddComponent<Rigidbody>().IsKinematic = true;
        agent.SetDestination(new Vector3(3, 0, 2));
        ctx.RunFrames(60 * 5);
        Assert.True(man.Transform.Position.X > 2.9f, $"stopped by what it holds at {man.Transform.Position}");
    }
}
