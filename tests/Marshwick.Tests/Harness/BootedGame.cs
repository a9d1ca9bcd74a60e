using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>
/// The game started the way the host starts it: the start-up scene with the framework root, the
/// real content, settings in a temporary folder, a fixed 1/60 s frame.
/// </summary>
internal sealed class BootedGame : IDisposable
{
    public const string LaunchScene = "Assets/GameMain/Scenes/Launch.scene";

    private readonly TempDir m_Data;
    private readonly bool m_OwnsData;

    /// <param name="data">Settings folder to reuse (a restart); the game then leaves it in place.</param>
    public BootedGame(string deviceLanguage = "French", string? storedLanguage = null, string? level = null, string? contentRoot = null, TempDir? data = null)
    {
        m_OwnsData = data == null;
        m_Data = data ?? new TempDir();
        ComponentTypes.Register(typeof(BootedGame).Assembly);
        if (storedLanguage != null)
            m_Data.Write(SettingComponent.DefaultFileName, $"{{ \"format\": 1, \"settings\": {{ \"Setting.Language\": \"{storedLanguage}\" }} }}");
        var options = new EngineOptions { ContentRoot = contentRoot ?? Repo.Root, Layout = Repo.Layout, DataDirectory = m_Data.Path, DeviceLanguage = deviceLanguage };
        if (level != null) options.HostArguments[ProcedureMenu.LevelArgument] = level;
        Ctx = new EngineContext(options);
        Assert.True(GameStart.Start(Ctx));
    }

    public EngineContext Ctx { get; }
    public string DataDir => m_Data.Path;

    public Marshwick.Framework.ProcedureBase? Current => GameEntry.Procedure?.CurrentProcedure;

    public T Procedure<T>() where T : Marshwick.Framework.ProcedureBase => GameEntry.Procedure.GetProcedure<T>()!;

    /// <summary>Runs frames until <typeparamref name="T"/> is the current procedure; false when it never was.</summary>
    public bool RunUntil<T>(int maxFrames = 240) where T : Marshwick.Framework.ProcedureBase
        => Ctx.RunUntil(() => Current is T, maxFrames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 240) => Ctx.RunUntil(condition, maxFrames);

    public void Frames(int n = 1) => Ctx.RunFrames(n);

    /// <summary>Framework log lines in order, without the channel and frame prefix.</summary>
    public List<string> Lines => Ctx.Capture.Entries.Select(e => e.Message).ToList();

    public bool Logged(string text) => Ctx.Capture.Contains(text);

    /// <summary>Asserts the lines appear in this order (others may sit between them).</summary>
    public void AssertInOrder(params string[] expected) => BootLog.AssertInOrder(Lines, expected);

    public T? OpenForm<T>() where T : UGuiForm
    {
        foreach (var f in GameEntry.UI.GetAllLoadedUIForms())
            if (f.Logic is T t) return t;
        return null;
    }

    public string SettingsFile => File.ReadAllText(Path.Combine(DataDir, SettingComponent.DefaultFileName));

    public void Dispose()
    {
        Ctx.Dispose();
        if (m_OwnsData) m_Data.Dispose();
    }
}
