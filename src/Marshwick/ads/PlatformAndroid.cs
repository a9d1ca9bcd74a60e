using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// Forwards the bridge's requests to the native side by method name. A failing native call is a
/// warning and the game goes on as if nothing had been shown.
/// </summary>
public sealed class PlatformAndroid
{
    private const double AppTypeQueryWindowSeconds = 30.0;
    private readonly EngineContext m_Context;
    private int m_AppType;

    public PlatformAndroid(EngineContext context) { m_Context = context; }

    public int AppType => m_AppType;

    private INativeSide Side
        => NativeBridge.Of(m_Context).Side ?? throw new InvalidOperationException("no native side on this platform");

    public void Call(string methodName, params string[] args)
    {
        try { Side.Call(methodName, args); }
        catch (Exception ex) { Warn(methodName, args, ex); }
    }

    public int CallInt(string methodName, params string[] args)
    {
        try { return Side.CallInt(methodName, args); }
        catch (Exception ex) { Warn(methodName, args, ex); return 0; }
    }

    public string CallString(string methodName, params string[] args)
    {
        try { return Side.CallString(methodName, args); }
        catch (Exception ex) { Warn(methodName, args, ex); return ""; }
    }

    /// <summary>Each argument followed by ";", or "空" for none.</summary>
    public static string GetArgsStr(string[]? args)
    {
        if (args == null || args.Length == 0) return "空";
        return string.Concat(args.Select(a => a + ";"));
    }

    private static void Warn(string method, string[] args, Exception ex)
        => Log.EngineWarning($"调用Android层参数为【{GetArgsStr(args)}】的方法【{method}】时发生错误：{ex.Message}");

    /// <summary>The native side is asked only during the first 30 s of the run; later the stored answer.</summary>
    public int GetAppType()
    {
        if (m_Context.Time.RealTimeAsDouble <= AppTypeQueryWindowSeconds)
        {
            var text = CallString("GetAppType");
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
                m_AppType = v;
        }
        return m_AppType;
    }

    /// <summary>The engine quits itself when the native side allows it (0), else the native side ends the app.</summary>
    public void Quit(int languageCode)
    {
        int allow = CallInt("AllowEngineQuit");
        if (allow == 0) m_Context.RequestQuit();
        else Call("Quit", languageCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
