/*
 * Moves the item strip to a fixed x for whichever page toggle is switched on, keeping the y held
 * in m_ScrollValue.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>Two pages of one mall category: the page toggles slide the item strip between them.</summary>
public sealed class MallsBase : Component
{
    private const float Page1X = 230f;
    private const float Page2X = -207f;

    public Toggle? m_TgPage1;
    public Toggle? m_TgPage2;
    public RectTransform? m_ScrollTransform;
    public Vector2 m_ScrollValue;
    public float m_PageDuration = 0.36f;

    protected override void Awake()
    {
        m_TgPage1?.OnValueChanged.AddListener(isOn => OnPage(isOn, Page1X));
        m_TgPage2?.OnValueChanged.AddListener(isOn => OnPage(isOn, Page2X));
    }

    private void OnPage(bool isOn, float x)
    {
        // The toggle being switched off has nothing to do; the one switched on makes the move.
        if (!isOn) return;
        GameEntry.Sound.PlayUISound(Constant.IdInterval.UiSound);
        m_ScrollValue.X = x;
        if (m_ScrollTransform == null) return;
        // Ends a slide still running, so a quick page change does not leave two tweens pulling
        // towards 230 and -207.
        m_ScrollTransform.KillTweens();
        m_ScrollTransform.TweenAnchorPos(new Vector2(x, m_ScrollValue.Y), m_PageDuration);
    }
}
