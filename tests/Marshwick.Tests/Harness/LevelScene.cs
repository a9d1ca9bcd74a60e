using System.Numerics;
using System.Reflection;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The level scene loaded for real into an <see cref="InteractiveWorld"/>, its objects wired to the goose as the level run does.</summary>
internal static class LevelScene
{
    public const string Asset = "Assets/GameMain/Scenes/Main.scene";

    static LevelScene() => ComponentTypes.Register(typeof(GameInfo).Assembly);

    public static InteractiveWorld Open(bool firstGame = true, int? levelId = null)
    {
        var w = new InteractiveWorld(firstGame, Asset, levelId);
        Wire(w);
        return w;
    }

    private static InteractiveObjectBase[] Wire(InteractiveWorld w)
    {
        // As the level run does: switched-off components too (the lower lock starts off).
        var things = new List<InteractiveObjectBase>();
        foreach (var go in w.H.Ctx.Scenes.Walk(false)) go.GetComponents(things);
        foreach (var t in things) t.Init(w.Goose);
        return things.ToArray();
    }

    public static T Get<T>(string name) where T : Component
        => (GameObject.Find(name) ?? EngineContext.Current.Scenes.FindIncludingInactive(name))?.GetComponent<T>()
           ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{name}'");

    /// <summary>The middle of an object's trigger volume, in the world.</summary>
    public static Vector3 VolumeCentre(Component c)
    {
        var box = c.GetComponent<BoxCollider>()!;
        return c.Transform.TransformPoint(box.Center);
    }
}
