using System.Collections;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// A preview goose on the menu's pedestal: one per skin, dressed by its cloth points, playing a
/// random idle animation every few seconds.
/// </summary>
public sealed class MallModelAnim : Component
{
    public const string SwanName = "swan";
    public const string ChickenName = "chickens";
    /// <summary>The mall skin this model shows (1100–1109).</summary>
    public int SkinId = 1100;

    private Animator? m_Animator;
    private readonly string[] m_AnimNames = { "Idle", "Run_LeanOver", "Run", "Walk", "Wings" };
    private List<ClothPoint>? m_ClothsClothPoints;

    public IReadOnlyList<string> AnimNames => m_AnimNames;

    /// <summary>The model of the skin in use (nothing chosen yet shows the first skin); null when none matches.</summary>
    public static MallModelAnim? ChosenModel(IEnumerable<MallModelAnim> models)
    {
        int skin = ClothPoint.WornId(MallType.Player);
        foreach (var model in models)
            if (!model.IsDestroyed && model.SkinId == skin) return model;
        return null;
    }

    protected override void Start() => Init();

    public void Init()
    {
        m_Animator = GetComponent<Animator>();
        InitClothPoints();
        StopAllCoroutines();
        StartCoroutine(RandomAnimation());
        RefreshClothPoints();
    }

    private void InitClothPoints()
    {
        ClothPoint.AddMissing(Transform);
        m_ClothsClothPoints = new List<ClothPoint>(GetComponentsInChildren<ClothPoint>(includeInactive: true));
        foreach (var point in m_ClothsClothPoints) point.Init();
    }

    public void RefreshClothPoints()
    {
        if (m_ClothsClothPoints == null) InitClothPoints();
        foreach (var point in m_ClothsClothPoints!) point.CheckState();
    }

    private IEnumerator RandomAnimation()
    {
        var random = EngineContext.Current.Random;
        while (true)
        {
            yield return new WaitForSeconds(random.Next(3, 15));
            m_Animator?.CrossFade(m_AnimNames[random.Next(m_AnimNames.Length)], 0.2f);
        }
    }
}
