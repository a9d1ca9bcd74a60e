using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The mall's preview geese of the skins after the first, made under the pedestal after the
/// menu is up rather than with the menu scene: the menu shows only the first, and each of the
/// others is a whole goose model. They come one a frame a little after the menu has appeared,
/// or all at once when the mall needs them sooner. Each is what the scene would have held:
/// the skin's goose, inactive, at the preview's scale, its footstep events off, with its
/// <see cref="MallModelAnim"/>.
/// </summary>
public sealed class MallPreviewSkins : Component
{
    public sealed class Skin
    {
        public string Template = "";
        public string Name = "";
        public int SkinId;
    }

    /// <summary>The skins to make, in order (set on the menu scene).</summary>
    public Skin[] Skins = [];

    public float Scale = 0.95f;

    /// <summary>Frames after the scene starts before the first is made: the menu's first frames stay as light as they can be.</summary>
    public int DelayFrames = 30;

    private int m_Made;
    private int m_Waited;
    private Transform? m_Unborn;

    /// <summary>True once every skin's model is in the scene.</summary>
    public bool AllMade => m_Made >= Skins.Length;

    protected override void Update()
    {
        if (AllMade) return;
        if (m_Waited < DelayFrames) { m_Waited++; return; }
        MakeNext();
    }

    /// <summary>Makes the models not made yet, now.</summary>
    public void MakeAll()
    {
        while (!AllMade) MakeNext();
    }

    /// <summary>Makes what every <see cref="MallPreviewSkins"/> of the loaded scenes still has to make.</summary>
    public static void MakeAllIn(SceneManager scenes)
    {
        foreach (var skins in scenes.FindObjectsOfType<MallPreviewSkins>(includeInactive: true)) skins.MakeAll();
    }

    private void MakeNext()
    {
        var skin = Skins[m_Made++];
        if (!EngineContext.Current.Resources.TryLoadNow<ObjectTemplate>(skin.Template, out var template, out _, out var error))
        {
            Log.EngineError($"Mall preview '{skin.Name}': {error}");
            return;
        }
        // Made under an inactive holder, so nothing of the model wakes before it is shown.
        if (m_Unborn == null)
        {
            var holder = new GameObject("Unborn Previews", Transform);
            holder.SetActive(false);
            m_Unborn = holder.Transform;
        }
        var model = template.Instantiate(m_Unborn);
        if (model != null)
        {
            model.Name = skin.Name;
            model.SetActive(false);
            model.Transform.SetParent(Transform, false);
            model.Transform.LocalScale = new System.Numerics.Vector3(Scale);
            var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
            animator.EventsEnabled = false;
            model.AddComponent<MallModelAnim>().SkinId = skin.SkinId;
        }
        if (AllMade)
        {
            GameObject.Destroy(m_Unborn.GameObject);
            m_Unborn = null;
        }
    }
}
