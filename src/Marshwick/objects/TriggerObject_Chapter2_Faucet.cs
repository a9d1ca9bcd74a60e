using System.Collections;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>The garden tap: a pick with the beak turns the spray on for four seconds.</summary>
public sealed class TriggerObject_Chapter2_Faucet : InteractiveTriggerBase
{
    public const float SpraySeconds = 4f;

    public GameObject? WaterEffect;

    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
    {
        if (m_Other == null || !m_Other.CompareTag(Constant.Tag.PlayerMouse)) return;
        Log.Engine("水龙头放水");
        if (WaterEffect == null)
        {
            Log.Warning($"{Name}: the water effect is not set.");
            return;
        }
        WaterEffect.SetActive(true);
        StartCoroutine(HideWater());
    }

    private IEnumerator HideWater()
    {
        yield return new WaitForSeconds(SpraySeconds);
        WaterEffect?.SetActive(false);
    }
}

/// <summary>The garden's second tap: only the hint while the beak points at it.</summary>
public sealed class TriggerObject_Chapter2_Faucet1 : InteractiveTriggerBase
{
}

/// <summary>The radio on the garden table: only the hint while the beak points at it.</summary>
public sealed class TriggerObject_Chapter2_Radio : InteractiveTriggerBase
{
}
