using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>Shows the video icon beside a rewarded-video button when the bridge wants icons.</summary>
public sealed class TaskItemHelper : Component
{
    public Image? VideoIcon;

    protected override void Awake()
    {
        VideoIcon?.GameObject.SetActive(GameEntry.Ad?.IsShowVideoIcon ?? true);
    }
}
