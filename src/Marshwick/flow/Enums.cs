namespace Marshwick;

/// <summary>Row ids of the "UIForm" table: forms are opened by these.</summary>
public enum UIFormId : byte
{
    Undefined = 0,
    DialogForm = 1,
    MenuForm = 100,
    MallForm = 101,
    ChangeSceneForm = 102,
    LevelForm = 103,
    GameForm = 104,
    SettingForm = 105,
    TaskForm = 106,
    ComicsForm = 107,
    TipsForm = 111,
    /// <summary>The controls overlay (F1): what each key and pad button does, and changing the keys.</summary>
    ControlsForm = 112,
    /// <summary>The desktop's stand-in for an advert or a native page.</summary>
    AdStandInForm = 113,
    /// <summary>The card shown when every task of a chapter is done.</summary>
    ChapterForm = 114,
    /// <summary>The closing card after the last chapter.</summary>
    FinaleForm = 115,
}

public enum GameMode : byte
{
    General = 0,
}

/// <summary>Mall categories. The member name, not the number, is part of the mall's setting keys.</summary>
public enum MallType
{
    None = 8001,
    Player = 8002,
    Decoration = 8003,
    Cloth = 8004,
}

public enum QualityLevelType : byte
{
    Fastest = 0,
    Fast = 1,
    Simple = 2,
    Good = 3,
    Beautiful = 4,
    Fantastic = 5,
}

public enum CampType : byte
{
    Unknown = 0,
    Player = 1,
    Enemy = 2,
    Neutral = 3,
    Player2 = 4,
    Enemy2 = 5,
    Neutral2 = 6,
}

public enum RelationType : byte
{
    Unknown = 0,
    Friendly = 1,
    Neutral = 2,
    Hostile = 3,
}
