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
    /// <summary>The least and the largest window a size may name (--size or the file).</summary>
    public const int SmallestWidth = 320, SmallestHeight = 200, MaxSide = 8192;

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
            var p = Read(File.ReadAllText(path));
            if (!IsSaneSize(p.Width, p.Height)) { p.Width = 1280; p.Height = 720; }
            return p;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.EngineWarning($"The window placement '{path}' could not be read ({ex.Message}); the window opens at its default size.");
            return new WindowPlacement();
        }
    }

    // Read and written by hand: the serializer's first use costs a player's start tens of
    // milliseconds before the window can open, for five values.
    private static WindowPlacement Read(string json)
    {
        var p = new WindowPlacement();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return p;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"a {root.ValueKind} where the window's values belong");
        foreach (var v in root.EnumerateObject())
        {
            switch (v.Name)
            {
                case nameof(Width): p.Width = v.Value.GetInt32(); break;
                case nameof(Height): p.Height = v.Value.GetInt32(); break;
                case nameof(X): p.X = v.Value.ValueKind == JsonValueKind.Null ? null : v.Value.GetInt32(); break;
                case nameof(Y): p.Y = v.Value.ValueKind == JsonValueKind.Null ? null : v.Value.GetInt32(); break;
                case nameof(Fullscreen): p.Fullscreen = v.Value.GetBoolean(); break;
            }
        }
        return p;
    }

    private string Write()
    {
        using var text = new MemoryStream();
        using (var w = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(Width), Width);
            w.WriteNumber(nameof(Height), Height);
            if (X is int x) w.WriteNumber(nameof(X), x); else w.WriteNull(nameof(X));
            if (Y is int y) w.WriteNumber(nameof(Y), y); else w.WriteNull(nameof(Y));
            w.WriteBoolean(nameof(Fullscreen), Fullscreen);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    public static bool IsSaneSize(int width, int height)
        => width >= SmallestWidth && height >= SmallestHeight && width <= MaxSide && height <= MaxSide;

    /// <summary>
    /// Right after the window opened, still hidden: its least size, the remembered size and place
    /// fitted to the screen (a file may name more than the screen has), full screen.
    /// </summary>
    public void ApplyAtStart(bool restorePlace)
    {
        if (!restorePlace)
        {
            Raylib.SetWindowMinSize(Math.Min(MinWidth, Raylib.GetScreenWidth()), Math.Min(MinHeight, Raylib.GetScreenHeight()));
            return;
        }
        int monitor = X is int x && Y is int y ? MonitorAt(x, y) : -1;
        var area = MonitorArea(monitor >= 0 ? monitor : Raylib.GetCurrentMonitor());
        var fitted = Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), monitor >= 0 ? (X!.Value, Y!.Value) : null, area);
        Raylib.SetWindowMinSize(Math.Min(MinWidth, fitted.Width), Math.Min(MinHeight, fitted.Height));
        if (fitted.Width != Raylib.GetScreenWidth() || fitted.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
            Log.Engine($"The window is {fitted.Width}x{fitted.Height}, to fit the screen.");
        }
        if (fitted.X is int fx && fitted.Y is int fy) Raylib.SetWindowPosition(fx, fy);
        // The file says full screen: the window opened at the windowed size it came from, which stays remembered.
        if (Fullscreen)
        {
            Fullscreen = false;
            Toggle();
        }
    }

    /// <summary>A monitor's place and size; an empty one when the driver reports none.</summary>
    private static (int X, int Y, int Width, int Height) MonitorArea(int monitor)
    {
        var p = Raylib.GetMonitorPosition(monitor);
        return ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>
    /// A window of <paramref name="width"/> by <paramref name="height"/> at <paramref name="place"/>
    /// (none: where the system puts it) made to lie within <paramref name="area"/>, when it reports a size.
    /// </summary>
    internal static (int Width, int Height, int? X, int? Y) Fit(int width, int height, (int X, int Y)? place, (int X, int Y, int Width, int Height) area)
    {
        if (area.Width <= 0 || area.Height <= 0) return (width, height, place?.X, place?.Y);
        width = Math.Min(width, area.Width);
        height = Math.Min(height, area.Height);
        if (place is not var (x, y)) return (width, height, null, null);
        x = Math.Clamp(x, area.X, area.X + area.Width - width);
        y = Math.Clamp(y, area.Y, area.Y + area.Height - height);
        return (width, height, x, y);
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
            File.WriteAllText(tmp, Write());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.EngineWarning($"The window placement could not be saved to '{path}': {ex.Message}");
        }
    }

    /// <summary>The monitor a remembered place lies on, or -1 (a monitor since unplugged).</summary>
    private static int MonitorAt(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var a = MonitorArea(m);
            if (x >= a.X && y >= a.Y && x < a.X + a.Width - 40 && y < a.Y + a.Height - 40) return m;
        }
        return -1;
    }
}
