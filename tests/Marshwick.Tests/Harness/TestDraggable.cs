/*
 * Passes pick events to the inherited standard carry with the beak guard and gardener notice off,
 * and sets a fixed drag pose that tests compare exactly.
 */
using System.Numerics;
using System.Reflection;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A dragged thing that uses the standard toggle.</summary>
public sealed class TestDraggable : InteractiveDraggableBase
{
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: false, notifyGardener: false, releaseLog: true);

    protected override void SetPosition() => Transform.Parent!.LocalPosition = new Vector3(-0.3f, 0, 0);
}
