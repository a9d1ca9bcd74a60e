using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The menu camera's shots of the mall's preview goose: the whole goose for skins, the head for
/// headwear, neck and breast for clothes, so that a flower or a medal reads at its real size. The
/// camera glides between them and back to where the menu had it when the mall closes.
/// </summary>
public sealed class MallPreviewCamera : Component
{
    public sealed class Shot
    {
        public MallType MallType = MallType.None;
        public Vector3 Position;
        public Vector3 Rotation;
    }

    /// <summary>One shot per mall category (set on the menu scene).</summary>
    public Shot[] Shots = [];

    public float Duration = 0.45f;

    private Vector3 m_HomePosition;
    private Quaternion m_HomeRotation;

    protected override void Awake()
    {
        m_HomePosition = Transform.Position;
        m_HomeRotation = Transform.Rotation;
    }

    /// <summary>The camera of the loaded scenes that frames the preview, if any.</summary>
    public static MallPreviewCamera? Find(SceneManager scenes)
    {
        var all = scenes.FindObjectsOfType<MallPreviewCamera>(includeInactive: false);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Glides to the shot of a category; one it has no shot for leaves the camera where it is.</summary>
    public void Frame(MallType type)
    {
        foreach (var shot in Shots)
        {
            if (shot.MallType != type) continue;
            GlideTo(shot.Position, MathUtil.FromEuler(shot.Rotation));
            return;
        }
    }

    /// <summary>Back to where the menu had the camera.</summary>
    public void FrameHome() => GlideTo(m_HomePosition, m_HomeRotation);

    private void GlideTo(Vector3 position, Quaternion rotation)
    {
        Transform.KillTweens();
        Transform.TweenMove(position, Duration).SetEase(Ease.OutCubic);
        Transform.TweenRotateQuaternion(rotation, Duration).SetEase(Ease.OutCubic);
    }
}
