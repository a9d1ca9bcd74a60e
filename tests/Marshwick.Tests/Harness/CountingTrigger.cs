using System.Numerics;
using System.Reflection;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A trigger object that counts the requests and put-downs that reach it.</summary>
public sealed class CountingTrigger : InteractiveTriggerBase
{
    public int PickUps, PutDowns;
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args) => PickUps++;
    protected override void PlayerPickDownProcess(object? sender, EventArgsPlayerPutdown args) => PutDowns++;
}
