/*
 * Starts the framework from a scene file, not from code as FrameworkHarness does, and checks that
 * the components took their settings from it. Two small procedures show that the procedure machine
 * runs: StartupLaunch switches to StartupMenu on its first update, within the two frames stepped.
 * The types of both assemblies are registered before the scene is loaded.
 */
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

public sealed class StartupLaunch : ProcedureBase
{
    protected internal override void OnUpdate(IFsm<IProcedureManager> fsm, float elapsed, float real) => ChangeState<StartupMenu>(fsm);
}

public sealed class StartupMenu : ProcedureBase { }

public sealed class StartupSceneTests
{
    [Fact]
    public void The_start_up_scene_sets_up_procedures_and_groups_and_the_root_survives_scene_changes()
    {
        ComponentTypes.Register(typeof(FrameworkComponent).Assembly);
        ComponentTypes.Register(typeof(StartupLaunch).Assembly);
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
        var scene = SceneLoader.Of(ctx).LoadScene(Repo.Fixture("Startup.scene"));
        Assert.NotNull(scene);
        ctx.RunFrames(2);

        Assert.IsType<StartupMenu>(FrameworkEntry.GetComponent<ProcedureComponent>()!.CurrentProcedure);
        Assert.NotNull(FrameworkEntry.GetComponent<UIComponent>()!.GetUIGroup("Default"));
        Assert.Equal(2, FrameworkEntry.GetComponent<EntityComponent>()!.GetEntityGroup("Goose")!.InstanceCapacity);
        Assert.Equal(2, FrameworkEntry.GetComponent<SoundComponent>()!.GetSoundGroup("Music")!.SoundAgentCount);

        var root = FrameworkEntry.GetComponent<EventComponent>()!.GameObject;
        // The framework's object has moved out of the loaded scene into the persistent one;
        // otherwise the unload below would destroy it together with every component.
        Assert.Same(ctx.Scenes.Persistent, root.Scene);
        ctx.Scenes.UnloadScene(scene!);
        Assert.False(root.IsDestroyed);
    }
}
