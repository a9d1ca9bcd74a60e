using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Engine.Tests;

/// <summary>Builds small UI trees against a real context with the repository's assets.</summary>
internal static class UiTestKit
{
    public static string RepoRoot => Repo.Root;

    public static EngineContext NewContext(int width = 1920, int height = 1080)
        => new(new EngineOptions { ContentRoot = RepoRoot, Layout = Repo.Layout, ScreenWidth = width, ScreenHeight = height });

    /// <summary>A root canvas scaled to 1920×1080 that takes the pointer.</summary>
    public static Canvas Canvas(EngineContext ctx, string name, int order = 0, bool raycaster = true)
    {
        var go = ctx.CreateObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        go.AddComponent<CanvasScaler>();
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A child with a rectangle centred at (x, y) from the parent's centre.</summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A button with an image, and a counter of its clicks.</summary>
    public static (Button button, Func<int> clicks) Button(Transform parent, string name, float x = 0, float y = 0, float w = 200, float h = 100)
    {
        var rt = Rect(parent, name, x, y, w, h);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return (b, () => n);
    }

    /// <summary>Screen pixel (origin top-left) of a point given in 1920×1080 reference units from the centre.</summary>
    public static Vector2 Screen(EngineContext ctx, float x, float y)
    {
        float s = ctx.Screen.Width / 1920f;
        return new Vector2(ctx.Screen.Width / 2f + x * s, ctx.Screen.Height / 2f - y * s);
    }

    /// <summary>Moves the mouse there and clicks over two frames (down, then up).</summary>
    public static void ClickAt(EngineContext ctx, Vector2 screen)
    {
        ctx.Input.SetDeviceMousePosition(screen);
        ctx.Tick(1 / 60f);
        ctx.Input.SetDeviceMouseButton(MouseButton.Left, true);
        ctx.Tick(1 / 60f);
        ctx.Input.SetDeviceMouseButton(MouseButton.Left, false);
        ctx.Tick(1 / 60f);
    }
}
