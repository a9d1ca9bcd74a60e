using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The in-level HUD: the joystick that steers the goose, run / honk / wing / pick buttons, the task
/// list and pause buttons, and the tutorial's guide picture. Keyboard and gamepad press the same
/// handlers as the on-screen buttons, so both play exactly alike.
/// </summary>
public sealed class GameForm : UGuiForm
{
    public const string JoystickName = "Joystick";
    public const string GuideSpriteFolder = "Game";
    public const string GuideSpritePrefix = "img_guide0";
    /// <summary>Dictionary keys of a guide card's words, followed by its number: "Guide.Title1", "Guide.Line1".</summary>
    public const string GuideTitleKey = "Guide.Title";
    public const string GuideLineKey = "Guide.Line";
    private const float MoveSpeedNormal = 0.7f;
    private const float MoveSpeedAcc = 1.05f;
    // The pad's trigger counts as held past half travel.
    private const float TriggerHeld = 0.5f;

    private ProcedureMain? m_ProcedureMain;
    private VirtualJoystick? m_Joystic;
    private float m_MoveSpeed = MoveSpeedNormal;
    private int m_TargetSearchDelay;
    private const int TargetSearchInterval = 30;

    public Image? m_GuidImage;
    public Sprite?[] m_GuidSprites = Array.Empty<Sprite?>();
    /// <summary>The guide card's words over its picture.</summary>
    public Text? m_GuideTitle;
    public Text? m_GuideLine;
    private int m_GuideCard = -1;
    // Each card's title and line (two a card), filled in whenever the keys are shown, so a card comes up without making strings.
    private string[] m_GuideWords = Array.Empty<string>();
    public Image? m_TaskBtnImage;
    /// <summary>On the task button: done / all tasks of the level being played.</summary>
    public Text? m_TaskCount;
    /// <summary>The run button; the Shift key and the shoulder buttons hold it like a finger does.</summary>
    public HoldButton? m_RunButton;

    private readonly EventSubscriptions m_Subscriptions = new();
    private readonly Action<Vector2> m_OnMove;
    private readonly Action m_OnMoveEnd;

    public GameForm()
    {
        m_Subscriptions
            .Add(JoysticActiveEventArgs.EventId, OnJoysticActive)
            .Add(EventArgsGuideStep.EventId, OnGuideStep);
        m_OnMove = OnMoveSpeedChanged;
        m_OnMoveEnd = OnMoveEnd;
    }

    public ProcedureMain? ProcedureMain => m_ProcedureMain;

    /// <summary>Factor applied to the stick before it reaches the goose: 0.7 walking, 1.05 running.</summary>
    public float MoveSpeed => m_MoveSpeed;

    /// <summary>The joystick named "Joystick", looked up once; its listeners are attached with it.</summary>
    public VirtualJoystick? Joystic
    {
        get
        {
            if (m_Joystic is { IsDestroyed: false }) return m_Joystic;
            // Ours first: a scene may carry a joystick of the same name.
            m_Joystic = FindOwnJoystick() ?? VirtualJoystick.Find(Context, JoystickName);
            if (m_Joystic == null) return null;
            m_Joystic.OnMove.AddListener(m_OnMove);
            m_Joystic.OnMoveEnd.AddListener(m_OnMoveEnd);
            return m_Joystic;
        }
    }

    private VirtualJoystick? FindOwnJoystick()
    {
        var t = Transform.FindDeep(JoystickName);
        return t?.GameObject.GetComponent<VirtualJoystick>();
    }

    /// <summary>The action of each button, by the button's object name: its key is printed under it and read in <see cref="ReadKeys"/>.</summary>
    public static readonly (string button, ControlAction action)[] KeyLabels =
    {
        ("run", ControlAction.Run), ("honk", ControlAction.Honk), ("pick", ControlAction.Pick),
        ("wing", ControlAction.Wing), ("task", ControlAction.Tasks), ("pause", ControlAction.Pause),
    };

    private bool m_LabelsStale;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        ShowKeyLabels();
        // The HUD is played with its own keys: the arrows steer the goose, they do not walk its buttons.
        foreach (var button in GameObject.GetComponentsInChildren<Selectable>(includeInactive: true)) button.Navigation = NavigationMode.None;
        m_TaskBtnImage?.SetSpriteByLanguage(GuideSpriteFolder, "btn_task", false);
        for (int i = 0; i < m_GuidSprites.Length; i++)
            ImageExtension.LoadSprite(GuideSpriteFolder, GuideSpriteName(i), i, OnGuideSpriteLoaded, null);
    }

    // Key names as printed on the keys, in every language; the player may have changed them.
    private void ShowKeyLabels()
    {
        foreach (var (button, action) in KeyLabels)
            if (Transform.FindDeep(button)?.Find("Key/Label")?.GameObject.GetComponent<Text>() is { } label)
                label.Value = KeyBindings.KeyName(KeyBindings.Get(action));
        // The player may have bound other keys or chosen another language while a popup was up.
        FillGuideWords();
        ShowGuideWords();
        ShowTaskCount();
    }

    private int m_TaskCountVersion = -1;

    public void ShowTaskCount()
    {
        if (m_TaskCount == null) return;
        m_TaskCountVersion = ChapterProgress.Of(Context).Version;
        var (done, total) = ChapterProgress.Count(ChapterProgress.CurrentLevel);
        // A level without tasks of its own shows no count.
        m_TaskCount.Transform.Parent?.GameObject.SetActive(total > 0);
        m_TaskCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);
    }

    // The card shown, in the player's language and naming the keys as they are bound now.
    private void ShowGuideWords()
    {
        if (m_GuideCard < 0 || 2 * m_GuideCard + 1 >= m_GuideWords.Length) return;
        if (m_GuideTitle != null) m_GuideTitle.Value = m_GuideWords[2 * m_GuideCard];
        if (m_GuideLine != null) m_GuideLine.Value = m_GuideWords[2 * m_GuideCard + 1];
    }

    private void FillGuideWords()
    {
        if (GameEntry.Localization is not { } words) return;
        if (m_GuideWords.Length != 2 * m_GuidSprites.Length) m_GuideWords = new string[2 * m_GuidSprites.Length];
        for (int card = 0; card < m_GuidSprites.Length; card++)
        {
            string n = (card + 1).ToString(CultureInfo.InvariantCulture);
            m_GuideWords[2 * card] = KeyBindings.FillKeys(words.GetString(GuideTitleKey + n));
            m_GuideWords[2 * card + 1] = KeyBindings.FillKeys(words.GetString(GuideLineKey + n));
        }
    }

    /// <summary>"img_guide0" + (index + 1): img_guide01 for the first step.</summary>
    public static string GuideSpriteName(int index) => GuideSpritePrefix + (index + 1).ToString(CultureInfo.InvariantCulture);

    private void OnGuideSpriteLoaded(int index, Sprite sprite)
    {
        if (IsDestroyed || index < 0 || index >= m_GuidSprites.Length) return;
        m_GuidSprites[index] = sprite;
        if (m_GuidImage == null) return;
        m_GuidImage.Sprite = m_GuidSprites[0];
        if (m_GuidImage.Sprite != null) m_GuidImage.SetNativeSize();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMain = (ProcedureMain?)userData;
        Log.Info("打开菜单界面");
        if (m_ProcedureMain == null)
        {
            Log.Warning("ProcedureMain is invalid when open GameForm.");
            return;
        }

        var joystick = Joystic;
        Log.Info($"Joystic AxisX Speed is :{(joystick?.AxisX.Speed ?? 0f).ToString(CultureInfo.InvariantCulture)}");
        if (joystick != null) joystick.MoveSpeed = m_MoveSpeed;

        m_Subscriptions.SubscribeAll(GameEntry.Event);
        m_GuidImage?.GameObject.SetActive(false);
        ShowTaskCount();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_ProcedureMain = null;
        Log.Info("关闭GameForm");
        m_Subscriptions.UnsubscribeAll();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_ProcedureMain == null) return;
        // A task done shows on the button at once, under the panel that celebrates it.
        if (m_TaskCountVersion != ChapterProgress.Of(Context).Version) ShowTaskCount();
        FindTargetIfMissing();
        ReadKeys();
    }

    // The goose may have been shown before this form listened; then the stick finds it by its tag.
    private void FindTargetIfMissing()
    {
        if (m_Joystic == null || m_Joystic.Target is { IsDestroyed: false } || --m_TargetSearchDelay > 0) return;
        m_TargetSearchDelay = TargetSearchInterval;
        var player = Context.Scenes.FindWithTag(Constant.Tag.Player);
        var controller = player?.GetComponent<CharacterController>();
        if (controller != null) m_Joystic.Target = controller;
    }

    // ---- keyboard and gamepad: the same handlers as the buttons ----

    // A popup (tasks, settings) owns the keys while it is up; one fading away leaves them to the level.
    private static bool PopupTakesKeys()
    {
        var popups = GameEntry.UI.GetUIGroup("Popup");
        if (popups == null) return false;
        for (int i = 0; i < popups.UIFormCount; i++)
            if (popups.GetUIForm(i).Logic is not UGuiForm form || form.TakesKeys) return true;
        return false;
    }

    private void ReadKeys()
    {
        var input = Context.Input;
        if (PopupTakesKeys())
        {
            m_RunButton?.SetKeyHeld(false);
            m_LabelsStale = true;
            return;
        }
        if (m_LabelsStale)
        {
            m_LabelsStale = false;
            ShowKeyLabels();
        }
        if (m_Joystic != null)
        {
            m_Joystic.KeyUp = KeyBindings.Get(ControlAction.MoveUp);
            m_Joystic.KeyDown = KeyBindings.Get(ControlAction.MoveDown);
            m_Joystic.KeyLeft = KeyBindings.Get(ControlAction.MoveLeft);
            m_Joystic.KeyRight = KeyBindings.Get(ControlAction.MoveRight);
        }

        var runKey = KeyBindings.Get(ControlAction.Run);
        bool run = input.GetKey(runKey) || (runKey == Key.LeftShift && input.GetKey(Key.RightShift))
            || input.GetGamepadButton(GamepadButton.LeftShoulder) || input.GetGamepadButton(GamepadButton.RightShoulder)
            || input.GetAxis(GamepadAxis.RightTrigger) > TriggerHeld;
        if (m_RunButton != null) m_RunButton.SetKeyHeld(run);

        if (input.GetKeyDown(KeyBindings.Get(ControlAction.Honk)) || input.GetGamepadButtonDown(GamepadButton.South)) OnBtnShoutClick();
        if (input.GetKeyDown(KeyBindings.Get(ControlAction.Pick)) || input.GetGamepadButtonDown(GamepadButton.West)) OnBtnPickClick();
        if (input.GetKeyDown(KeyBindings.Get(ControlAction.Wing)) || input.GetGamepadButtonDown(GamepadButton.North)) OnBtnWingClick();
        if (input.GetKeyDown(KeyBindings.Get(ControlAction.Tasks)) || input.GetGamepadButtonDown(GamepadButton.Select)) OnBtnTaskClick();
        // Esc always pauses, whatever key the player gave the pause.
        if (input.GetKeyDown(KeyBindings.Get(ControlAction.Pause)) || input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Start)) OnBtnPauseClick();
    }

    // ---- control handlers, bound on the form asset ----

    public void OnBtnTaskClick()
    {
        PlayUiSound();
        GameEntry.UI.OpenUIForm(UIFormId.TaskForm, m_ProcedureMain);
    }

    public void OnBtnPauseClick()
    {
        PlayUiSound();
        GameEntry.UI.OpenUIForm(UIFormId.SettingForm, m_ProcedureMain);
    }

    public void OnBtnShoutClick() => GameEntry.Event.Fire(this, ReferencePool.Acquire<EventArgsPlayerShout>());

    public void OnBtnAccelerateDwon()
    {
        GameEntry.Event.Fire(this, ReferencePool.Acquire<EventArgsPlayerAccelerate>().Fill(true));
        SetMoveSpeed(MoveSpeedAcc);
    }

    public void OnBtnAccelerateUp()
    {
        // Also reached when the form goes away under a held button, possibly while the game shuts down.
        GameEntry.Event?.Fire(this, ReferencePool.Acquire<EventArgsPlayerAccelerate>().Fill(false));
        SetMoveSpeed(MoveSpeedNormal);
    }

    public void OnBtnPickClick() => GameEntry.Event.FireEventPlayerPickup(this, false);

    public void OnBtnWingClick()
    {
        Log.Info("看我一翅膀扇死你~~~");
        GameEntry.Event.Fire(this, ReferencePool.Acquire<EventArgsPlayerWing>());
    }

    private void SetMoveSpeed(float speed)
    {
        m_MoveSpeed = speed;
        var joystick = Joystic;
        if (joystick != null) joystick.MoveSpeed = speed;
    }

    // ---- joystick listeners ----

    /// <summary>Sends the stick's deflection times the walk or run factor to the goose.</summary>
    public void OnMoveSpeedChanged(Vector2 moveSpeed)
    {
        // The stick reports its vector already times its own speed; the goose wants the deflection times our factor.
        var axis = m_Joystic?.Axis ?? Vector2.Zero;
        GameEntry.Event.Fire(this, ReferencePool.Acquire<MvSpdChangedEvent>().Fill(axis.X * m_MoveSpeed, axis.Y * m_MoveSpeed));
    }

    public void OnMoveEnd()
    {
        Log.Info("OnMoveEnd");
        GameEntry.Event?.Fire(this, ReferencePool.Acquire<MvSpdChangedEvent>().Fill(0f, 0f));
    }

    // ---- events ----

    private void OnJoysticActive(object? sender, GameEventArgs e)
    {
        if (e is not JoysticActiveEventArgs ne) return;
        var joystick = Joystic;
        if (joystick == null) return;
        // The stick drives whoever announced it: the goose's own controller.
        if (sender is Component { IsDestroyed: false } owner && owner.GameObject.GetComponent<CharacterController>() is { } controller)
            joystick.Target = controller;
        joystick.Activated = ne.Show;
        joystick.Visible = ne.Show;
    }

    private void OnGuideStep(object? sender, GameEventArgs e)
    {
        if (e is not EventArgsGuideStep ne) return;
        ShowGuidByIndex(ne.GuideIndex);
    }

    public void ShowGuidByIndex(int guidIndex)
    {
        if (m_GuidImage == null) return;
        if (guidIndex < 0)
        {
            m_GuidImage.GameObject.SetActive(false);
            m_GuideCard = -1;
            return;
        }

        Log.Info($"显示引导步骤：{guidIndex}");
        if (m_GuidSprites.Length == 0) return;
        m_GuideCard = guidIndex % m_GuidSprites.Length;
        m_GuidImage.Sprite = m_GuidSprites[m_GuideCard];
        m_GuidImage.GameObject.SetActive(true);
        if (m_GuidImage.Sprite != null) m_GuidImage.SetNativeSize();
        ShowGuideWords();
    }
}
