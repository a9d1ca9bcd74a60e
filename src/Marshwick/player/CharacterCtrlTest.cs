using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>A debugging aid: drops its character controller at 1 unit/s until it stands on something.</summary>
public sealed class CharacterCtrlTest : Component
{
    private CharacterController? m_Controller;

    protected override void Start() => m_Controller = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (m_Controller == null) return;
        if (m_Controller.IsGrounded)
        {
            Log.Info("Grounded");
            return;
        }
        m_Controller.Move(new Vector3(0f, -1f * Context.Time.DeltaTime, 0f));
        Log.Info("Not On Ground");
    }
}
