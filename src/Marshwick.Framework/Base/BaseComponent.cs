using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Framework-wide switches: game speed and pause (the engine's time scale), the development-only
/// editor resource mode and editor language, and the shutdown request.
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    // Development-only: load straight from the asset folders, in this language. Off on the desktop build.
    private bool m_EditorResourceMode;
    private Language m_EditorLanguage = Language.Unspecified;

    private float m_GameSpeedBeforePause = 1f;

    public bool EditorResourceMode { get => m_EditorResourceMode; set => m_EditorResourceMode = value; }
    public Language EditorLanguage { get => m_EditorLanguage; set => m_EditorLanguage = value; }

    public float GameSpeed
    {
        get => Context.Time.TimeScale;
        set => Context.Time.TimeScale = Math.Max(0f, value);
    }

    public bool IsGamePaused => GameSpeed <= 0f;
    public bool IsNormalGameSpeed => GameSpeed == 1f;

    public void PauseGame()
    {
        if (IsGamePaused) return;
        m_GameSpeedBeforePause = GameSpeed;
        GameSpeed = 0f;
    }

    public void ResumeGame()
    {
        if (!IsGamePaused) return;
        GameSpeed = m_GameSpeedBeforePause;
    }

    public void ResetNormalGameSpeed()
    {
        if (IsNormalGameSpeed) return;
        GameSpeed = 1f;
    }

    public new bool IsShuttingDown => base.IsShuttingDown;

    /// <summary>Takes the framework down and, unless <see cref="ShutdownType.None"/>, asks the host to quit.</summary>
    public void Shutdown(ShutdownType type) => FrameworkEntry.Shutdown(Context, type);

    protected internal override int ShutdownOrder => 900;
}
