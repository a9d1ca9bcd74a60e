/*
 * Strokes a dark outline and a thinner gold one over it around the selected control's screen
 * rectangle, and returns early unless the navigator shows focus on a live, active control.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>Draws the keyboard and gamepad focus: a warm, gently pulsing frame around the focused control.</summary>
internal static class FocusRing
{
    public static void Draw(EngineContext ctx)
    {
        var nav = ctx.TryGetService<UiNavigator>();
        var selected = nav?.Selected;
        if (nav == null || !nav.ShowFocus || selected == null || selected.IsDestroyed || !selected.GameObject.ActiveInHierarchy) return;
        var rt = selected.GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        float scale = MathF.Max(0.5f, ctx.Screen.Height / 1080f);
        float pad = 7f * scale, thick = MathF.Max(3f, 7f * scale);
        var rect = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float pulse = 0.85f + 0.15f * MathF.Sin((float)ctx.Time.RealTimeAsDouble * 5f);
        // Raylib takes roundness as a share of half the shorter side, so this keeps the corner
        // radius at 28 * scale pixels: a shorter side of 112 at scale 1 gives 0.5.
        float roundness = MathF.Min(1f, 28f * scale / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)) * 2f);
        // Flushes queued geometry first, so the state changes below don't apply to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick + 3f * scale, new Raylib_cs.Color(70, 40, 14, (int)(200 * pulse)));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick, new Raylib_cs.Color(255, 214, 90, (int)(255 * pulse)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }
}
