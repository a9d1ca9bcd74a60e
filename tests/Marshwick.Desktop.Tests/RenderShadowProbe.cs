/*
 * Works out two pixel positions from the sandbox scene file, one inside the tree's shadow and one
 * on open grass. It reads the camera, sun and tree from the JSON, rebuilds the camera in an engine
 * context of the picture's size, follows the sun's direction from the crown to the ground, and
 * projects the results to the screen. Moving any of them in the scene file therefore moves the
 * probes too.
 */
using System.Numerics;
using System.Text.Json;
using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

/// <summary>
/// Screen points of the sandbox where the tree's shadow must fall and where open, sunlit
/// grass must be, worked out from the scene file's camera, sun and tree.
/// </summary>
internal sealed record ShadowProbe(Vector2 Shadow, Vector2 Lit)
{
    public static ShadowProbe FromScene(int width, int height)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets/GameMain/Scenes/Sandbox.scene");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var objects = doc.RootElement.GetProperty("objects");
        JsonElement Find(string name) => objects.EnumerateArray().First(o => o.GetProperty("name").GetString() == name);
        static Vector3 V(JsonElement o, string key)
        {
            // An object that leaves the key out sits at zero.
            if (!o.TryGetProperty(key, out var a)) return Vector3.Zero;
            return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
        }

        using var ctx = new EngineContext(new EngineOptions { ContentRoot = AppContext.BaseDirectory, Layout = Repo.Layout, ScreenWidth = width, ScreenHeight = height });
        var camDef = Find("Main Camera");
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = V(camDef, "position");
        cam.Transform.EulerAngles = V(camDef, "rotation");
        cam.FieldOfView = camDef.GetProperty("components")[0].GetProperty("FieldOfView").GetSingle();

        var sun = new GameObject("sun").Transform;
        sun.EulerAngles = V(Find("Sun"), "rotation");
        var dir = sun.Forward;

        var tree = Find("Tree");
        var crown = tree.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == "Leaves Low");
        // Plain addition of parent and child positions, which holds while the tree is neither
        // turned nor scaled.
        var centre = V(tree, "position") + V(crown, "position");
        // Goes along the sun's ray until y = 0. From height 3 with direction (0, -0.6, 0.8) that
        // is 3 / 0.6 = 5 units, landing 4 further along z.
        var ground = centre + dir * (centre.Y / -dir.Y);
        var open = ground + new Vector3(0, 0, -2.2f);

        var s = cam.WorldToScreenPoint(ground);
        var l = cam.WorldToScreenPoint(open);
        return new ShadowProbe(new Vector2(s.X, s.Y), new Vector2(l.X, l.Y));
    }
}
