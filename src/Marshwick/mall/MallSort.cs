using Marshwick.Engine;

namespace Marshwick;

/// <summary>One category page of the mall; its items are numbered from <see cref="StartId"/> in sibling order.</summary>
public sealed class MallSort : Component
{
    public MallType MallType = MallType.None;
    public int StartId = 1100;

    private Dictionary<int, MalllItem> m_MalllItems = new();

    public IReadOnlyDictionary<int, MalllItem> Items => m_MalllItems;

    public void Init(MallForm mallForm)
    {
        m_MalllItems = new Dictionary<int, MalllItem>();
        foreach (var item in GetComponentsInChildren<MalllItem>(includeInactive: true))
        {
            item.Init(mallForm, MallType, StartId);
            m_MalllItems.TryAdd(item.ItemId, item);
        }
    }

    public void Refresh()
    {
        foreach (var item in m_MalllItems.Values) item.Refresh();
    }
}
