using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>
/// What a run keeps so that it can be told afterwards: its input from the first frame (for
/// --record and a crash file), the log's last lines, the frame it is at; and, when the run stops
/// with an error, the crash file and the one line naming it.
/// </summary>
internal sealed class RunJournal : IDisposable
{
    private readonly CommandLine m_Cl;
    private readonly RecentLogLines m_Recent = new();

    public RunJournal(CommandLine cl) => m_Cl = cl;

    /// <summary>The run's input, from when the engine is up.</summary>
    public InputRecorder? Input { get; private set; }

    /// <summary>The frame being played and its time.</summary>
    public long Frame { get; set; }
    public float FrameTime { get; set; }

    public void StartRecording(EngineContext ctx, float fixedStep)
    {
        FrameTime = fixedStep;
        Input = new InputRecorder(ctx, fixedStep);
    }

    /// <summary>--record: the run's input as a script, to the end of <paramref name="frames"/> frames.</summary>
    public void WriteRecording(long frames)
    {
        if (m_Cl.Record == null || Input == null) return;
        try
        {
            using (var w = new StreamWriter(m_Cl.Record, append: false, new System.Text.UTF8Encoding(false)))
                Input.WriteScript(w, ReplayHeader.For(m_Cl, Path.GetFileName(m_Cl.Record)), frames);
            Log.Engine($"Input recorded to '{Path.GetFullPath(m_Cl.Record)}'; play it back with --script and the same options.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.EngineError($"The recording could not be written to '{m_Cl.Record}': {ex.Message}");
        }
    }

    /// <summary>
    /// The run stopped with an error: the crash file in <paramref name="dataDir"/> (version,
    /// platform, error, the log's last lines, the input up to and with the frame that failed) and
    /// one line naming it. <paramref name="onLoopThread"/> is false for an error of another
    /// thread, while the loop may still be at its frame.
    /// </summary>
    public void Crashed(Exception error, string? dataDir, bool window, bool onLoopThread)
    {
        Log.EngineError($"Stopped with an error in frame {Frame}: {error.GetType().Name}: {error.Message}");
        try
        {
            if (onLoopThread && Input != null && Input.LastRecordedFrame < Frame) Input.AfterFrame(Frame, FrameTime);
        }
        catch (Exception) { /* the frame's input as far as it was kept */ }
        WriteRecording(Frame + 1);
        var facts = new CrashReport.Facts(error, Frame, window, m_Recent.Lines(), Input, f => ReplayHeader.For(m_Cl, f));
        var path = CrashReport.Write(dataDir, facts);
        Console.Error.WriteLine(path != null
            ? $"{HostBoot.ApplicationName} stopped with an error; the crash file '{path}' has what happened and how to replay it."
            : $"{HostBoot.ApplicationName} stopped with an error: {error}");
    }

    public void Dispose()
    {
        Input?.Dispose();
        m_Recent.Dispose();
    }
}
