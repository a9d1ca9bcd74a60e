using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// A place the goose must bring certain things to (the wheelbarrow, the back of the potting shed):
/// once each of them has been inside its trigger volume, carried, dragged or dropped there by the
/// goose, the task is done. Things in the gardener's hand do not count.
/// </summary>
public sealed class DropZone : Component
{
    public int TaskId;
    /// <summary>The bodies that must arrive.</summary>
    public GameObject[] Items = [];
    /// <summary>Logged when the last of them arrives.</summary>
    public string CompletedLog = "";

    [NonCloned] private bool[] m_Arrived = [];

    protected override void Awake() => m_Arrived = new bool[Items.Length];

    protected override void OnTriggerEnter(Collider other)
    {
        if (Items.Length == 0 || TaskProgress.IsFinished(TaskId)) return;
        int i = IndexOf(other.Transform);
        if (i < 0 || m_Arrived[i] || other.GameObject.GetComponentInParent<Gardener>() != null) return;
        m_Arrived[i] = true;
        Log.Engine($"{Items[i].Name} is in {Name}.");
        foreach (bool arrived in m_Arrived)
            if (!arrived) return;
        if (CompletedLog.Length > 0) Log.Engine(CompletedLog);
        TaskProgress.CompleteRow(TaskId);
    }

    private int IndexOf(Transform t)
    {
        for (int i = 0; i < Items.Length; i++)
            if (Items[i] != null && t.IsChildOf(Items[i].Transform)) return i;
        return -1;
    }
}
