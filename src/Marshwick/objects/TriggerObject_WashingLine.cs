using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The knot that ties the washing line to its post, low enough for a beak. A pull with the beak
/// unties it: the line drops and the washing falls in the grass; the first time, that is a task.
/// </summary>
public sealed class TriggerObject_WashingLine : InteractiveTriggerBase
{
    public int TaskId = 11;
    /// <summary>The pegged washing: bodies that hang still until the line drops.</summary>
    public GameObject[] Washing = [];
    /// <summary>The taut line, hidden once it drops.</summary>
    public GameObject? Line;
    /// <summary>The line lying slack in the grass, shown once it drops.</summary>
    public GameObject? SlackLine;

    public bool IsDown { get; private set; }

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (IsDown || m_Other == null || !m_Other.CompareTag(Constant.Tag.PlayerMouse)) return;
        IsDown = true;
        Log.Engine("The washing line is untied.");
        Line?.SetActive(false);
        SlackLine?.SetActive(true);
        for (int i = 0; i < Washing.Length; i++)
        {
            if (Washing[i] is not { } item) continue;
            var rb = ComponentHelper.GetComponent<Rigidbody>(item);
            rb.IsKinematic = false;
            rb.UseGravity = true;
            // Each piece slips off at its own angle, so they do not land as one stack.
            rb.AngularVelocity = new Vector3(0.6f * (i % 2 == 0 ? 1 : -1), 0f, 0.9f);
            rb.WakeUp();
        }
        if (GetComponent<BoxCollider>() is { } volume) volume.Enabled = false;
        TaskProgress.CompleteRow(TaskId);
    }
}
