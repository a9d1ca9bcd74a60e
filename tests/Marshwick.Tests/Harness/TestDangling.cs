using System.Numerics;
using System.Reflection;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A carried thing that uses the standard toggle; the gardener watches it.</summary>
public sealed class TestDangling : InteractiveDanglingBase
{
    public bool BeakGuard;
    public bool NotifyGardener = true;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(BeakGuard, null, NotifyGardener, releaseLog: true);

    protected override void SetPosition() => Transform.Parent!.LocalPosition = new Vector3(0, -0.1f, 0.05f);
}
