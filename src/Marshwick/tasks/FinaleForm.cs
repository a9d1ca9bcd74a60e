using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The end of the last chapter: the goose triumphant on the gardener's cap, the gardener sat in
/// a puddle, the game's name and thanks, to its own music. "Keep playing" goes back to the
/// garden (and its music), "Main menu" leaves for the menu. The level's time stands still meanwhile.
/// </summary>
public sealed class FinaleForm : UGuiForm
{
    public const string LineKey = "Finale.Line";
    /// <summary>The finale's music ("Music" row).</summary>
    public const int MusicId = 3;

    public Text? _lineText;
    public GameObject? _goose;
    public GameObject? _gardener;
    public GameObject? _title;

    private ChapterProgress.Card? m_Card;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Card = userData as ChapterProgress.Card;
        if (m_Card == null) Log.Warning("Chapter card is invalid when open FinaleForm.");
        else HoldPause();
        int chapter = m_Card?.Chapter ?? ChapterProgress.LastChapter;
        if (_lineText != null)
            _lineText.Value = string.Format(CultureInfo.InvariantCulture, GetString(LineKey, "{0}：所有任务完成！"), ChapterForm.ChapterName(chapter));
        GameEntry.Sound.PlayMusic(MusicId);
        Enter(_goose, new Vector3(-180f, 0f, 0f), 0.2f);
        Enter(_gardener, new Vector3(180f, 0f, 0f), 0.5f);
        Enter(_title, new Vector3(0f, 60f, 0f), 0f);
        Log.Info("Finale shown.");
    }

    // Each piece comes in from its side and settles, one after another, on real time (the level is paused).
    private static void Enter(GameObject? piece, Vector3 from, float delay)
    {
        if (piece == null) return;
        var t = piece.Transform;
        var home = t.LocalPosition;
        t.LocalPosition = home + from;
        t.LocalScale = new Vector3(0.7f);
        Tween.Sequence().SetUpdate(true).AppendInterval(delay)
            .Append(t.TweenLocalMove(home, 0.6f)).Join(t.TweenScale(1f, 0.6f));
    }

    public void OnBtnKeepPlayingClick()
    {
        PlayUiSound();
        // Back to the garden's own tune.
        int sceneId = GameEntry.Config.GetInt(Constant.ConfigKey.SceneMain);
        if (GameEntry.DataTable.GetDataTable<DRScene>()?.GetDataRow(sceneId) is { BackgroundMusicId: > 0 } scene)
            GameEntry.Sound.PlayMusic(scene.BackgroundMusicId);
        Close();
    }

    public void OnBtnMenuClick()
    {
        PlayUiSound();
        var card = m_Card;
        Close();
        card?.Owner.GotoMenu();
    }

    public override void OnCancel() => OnBtnKeepPlayingClick();
}
