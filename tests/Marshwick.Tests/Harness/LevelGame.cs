using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A level started from the command line, played in the real level scene.</summary>
internal sealed class LevelGame : IDisposable
{
    private readonly List<int> m_GuideSteps = new();
    private bool m_Watching;

    /// <param name="unlisted">A level the level list has no entry for (the command line refuses it): started from the menu.</param>
    public LevelGame(int levelId, int? skinId = null, string language = "English", TempDir? data = null, bool unlisted = false)
    {
        Game = new BootedGame(language, level: unlisted ? null : levelId.ToString(System.Globalization.CultureInfo.InvariantCulture), data: data);
        if (unlisted)
        {
            Assert.True(Game.RunUntil<ProcedureMenu>(), string.Join("\n", Game.Lines));
            GameEntry.DataNode.SetData(Constant.GameData.CurrentLevel, levelId);
            Game.Procedure<ProcedureMenu>().StartGame();
        }
        if (skinId is int skin) GameEntry.Setting.SetInt(Constant.SettingKey.Mall_Using + nameof(MallType.Player), skin);
        Assert.True(Game.RunUntil(() =>
        {
            WatchGuideSteps();
            return Game.Current is ProcedureMain;
        }, 300), string.Join("\n", Game.Lines));
    }

    public BootedGame Game { get; }
    public EngineContext Ctx => Game.Ctx;
    public ProcedureMain Main => Game.Procedure<ProcedureMain>();
    public IReadOnlyList<int> GuideSteps => m_GuideSteps;
    public GooseEntity? Goose => Main.CurrentGame?.Goose;
    public GameForm? Hud => Game.OpenForm<GameForm>();
    public GameObject Rig => Ctx.Scenes.Find("CameraRig")!;

    /// <summary>Runs until the goose is shown and the HUD is open.</summary>
    public void RunUntilReady()
        => Assert.True(Game.RunUntil(() => Goose != null && Hud != null && Main.GameForm != null, 300), string.Join("\n", Game.Lines));

    // Guide steps as fired, whoever fires them.
    private void WatchGuideSteps()
    {
        if (m_Watching || GameEntry.Event == null) return;
        m_Watching = true;
        GameEntry.Event.Subscribe(EventArgsGuideStep.EventId, (_, e) => m_GuideSteps.Add(((EventArgsGuideStep)e).GuideIndex));
    }

    public void Dispose() => Game.Dispose();
}
