using System.Reflection;

namespace Marshwick.Engine;

/// <summary>
/// The platform's native side as the game sees it: calls by method name with text arguments.
/// On a phone these reach the activity; the desktop host supplies a stand-in.
/// </summary>
public interface INativeSide
{
    void Call(string method, string[] args);
    string CallString(string method, string[] args);
    int CallInt(string method, string[] args);
}

/// <summary>
/// Per-context link to the native side. Calls go out at once; messages coming back are queued
/// and delivered between frames, on the main thread, to a named scene object.
/// </summary>
public sealed class NativeBridge : IEngineSystem
{
    private readonly EngineContext m_Context;
    private readonly Queue<(string target, string method, string arg)> m_Inbox = new();
    private readonly List<Component> m_Scratch = new();

    private NativeBridge(EngineContext ctx) { m_Context = ctx; }

    public static NativeBridge Of(EngineContext ctx) => ctx.GetService(static c => new NativeBridge(c));

    public int Order => -900;

    /// <summary>The native side; null when the platform has none (calls then fail and are logged by the caller).</summary>
    public INativeSide? Side { get; set; }

    /// <summary>Name of the scene object that takes the native side's callbacks (the reward receiver).</summary>
    public string CallbackReceiver { get; set; } = "";

    public int PendingMessages { get { lock (m_Inbox) return m_Inbox.Count; } }

    /// <summary>
    /// Queues a message for the public method <paramref name="method"/>(string) of the components
    /// on the active scene object named <paramref name="targetObject"/>; safe from any thread.
    /// </summary>
    public void SendMessage(string targetObject, string method, string arg)
    {
        lock (m_Inbox) m_Inbox.Enqueue((targetObject, method, arg));
    }

    void IEngineSystem.EarlyUpdate()
    {
        while (true)
        {
            (string target, string method, string arg) msg;
            lock (m_Inbox)
            {
                if (m_Inbox.Count == 0) return;
                msg = m_Inbox.Dequeue();
            }
            Deliver(msg.target, msg.method, msg.arg);
        }
    }

    private void Deliver(string target, string method, string arg)
    {
        var go = m_Context.Scenes.Find(target);
        if (go == null)
        {
            Log.EngineWarning($"Native message '{method}' for '{target}' dropped: no such active object.");
            return;
        }
        bool delivered = false;
        m_Scratch.Clear();
        m_Scratch.AddRange(go.Components);
        foreach (var c in m_Scratch)
        {
            // Only public instance methods taking one string can be reached from outside.
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(c, [arg]); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"Native message {method} on '{target}'"); }
        }
        m_Scratch.Clear();
        if (!delivered) Log.EngineWarning($"Native message '{method}' for '{target}' dropped: no component takes it.");
    }
}
