using System.Numerics;
using System.Text.Json;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>
/// The window's size, place and full-screen state, kept in "Window.json" in the data folder so
/// the next start opens where the player left it. Also the full-screen switch (F11, Alt+Enter)
/// and the display options the game sets (VSync, frame cap).
/// </summary>
internal sealed class WindowPlacement
{
    public const string FileName = "Window.json";
    public const int MinWidth = 1024, MinHeight = 600;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool Fullscreen { get; set; }

    private bool? m_VSync;
    private int m_FrameCap = -1;
    // Size and place of the window before it went full screen.
    private int m_WindowedW, m_WindowedH;
    private Vector2 m_WindowedPos;

    public static WindowPlacement Load(string? dataDir)
    {
        if (dataDir == null) return new WindowPlacement();
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path)) return new WindowPlacement();
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path)) ?? new WindowPlacement();
            if (p.Width < 320 || p.Height < 200 || p.Width > 16384 || p.Height > 16384) { p.Width = 1280; p.Height = 720; }
            return p;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.EngineWarning($"The window placement '{path}' could not be read ({ex.Message}); the window opens at its default size.");
            return new WindowPlacement();
        }
    }

    /// <summary>Right after the window opened: its least size, the remembered place, full screen.</summary>
    public void ApplyAtStart(bool restorePlace)
    {
        Raylib.SetWindowMinSize(Math.Min(MinWidth, Raylib.GetScreenWidth()), Math.Min(MinHeight, Raylib.GetScreenHeight()));
        if (!restorePlace) return;
        if (X is int x && Y is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        if (Fullscreen) Toggle();
    }

    /// <summary>Each frame: the full-screen keys (as the last frame saw them, so scripts press them too), a toggle the game asked for, and the display options.</summary>
    public void Update(DisplayOptions display, InputState input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)) || display.FullscreenToggleRequested)
        {
            display.FullscreenToggleRequested = false;
            Toggle();
        }
        display.Fullscreen = Fullscreen;

        if (m_VSync != display.VSync || m_FrameCap != display.FrameCap)
        {
            m_VSync = display.VSync;
            m_FrameCap = display.FrameCap;
            if (display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            // VSync does nothing on some displays (virtual ones): the screen's rate is then the cap.
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            int cap = display.VSync ? (refresh > 0 ? refresh : 60) : Math.Max(0, display.FrameCap);
            Raylib.SetTargetFPS(cap);
            Log.Engine($"Frames: VSync {(display.VSync ? "on" : "off")}, at most {(cap > 0 ? cap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unlimited")} a second.");
        }
    }

    private void Toggle()
    {
        if (!Fullscreen)
        {
            m_WindowedW = Raylib.GetScreenWidth();
            m_WindowedH = Raylib.GetScreenHeight();
            m_WindowedPos = Raylib.GetWindowPosition();
        }
        // Borderless full screen: no mode switch, instant, and friendly to other monitors.
        Raylib.ToggleBorderlessWindowed();
        Fullscreen = !Fullscreen;
        Log.Engine(Fullscreen ? "Full screen." : "Windowed.");
    }

    /// <summary>Remembers the window as it is now (its windowed size while full screen).</summary>
    public void Capture()
    {
        if (Fullscreen && m_WindowedW > 0)
        {
            Width = m_WindowedW;
            Height = m_WindowedH;
            X = (int)m_WindowedPos.X;
            Y = (int)m_WindowedPos.Y;
        }
        else
        {
            Width = Raylib.GetScreenWidth();
            Height = Raylib.GetScreenHeight();
            var pos = Raylib.GetWindowPosition();
            X = (int)pos.X;
            Y = (int)pos.Y;
        }
    }

    public void Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.EngineWarning($"The window placement could not be saved to '{path}': {ex.Message}");
        }
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            if (x >= p.X && y >= p.Y && x < p.X + Raylib.GetMonitorWidth(m) - 40 && y < p.Y + Raylib.GetMonitorHeight(m) - 40) return true;
        }
        return false;
    }
}
