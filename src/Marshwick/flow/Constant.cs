using Marshwick.Engine;

namespace Marshwick;

/// <summary>Every key, tag, layer, animator parameter, id range and load priority shared across the game.</summary>
public static class Constant
{
    /// <summary>Progress keys: persistent settings, except <see cref="CurrentLevel"/> which is a data node.</summary>
    public static class GameData
    {
        /// <summary>Bool setting; the level id follows directly ("App.LvUlk200001").</summary>
        public const string LevelUnlock = "App.LvUlk";
        /// <summary>Int data node: the level selected or being played. Not persisted.</summary>
        public const string CurrentLevel = "App.CurSlctLv";
        public const string IsMusicOn = "App.IsMusicOn";
        public const string IsSoundEffectOn = "App.IsSoundEffectOn";
        /// <summary>Bool setting, {0} = task row id: true once that task is done.</summary>
        public const string Task = "App.Task{0}";
        /// <summary>Bool setting, {0} = chapter number: true once every task of that chapter was done and celebrated.</summary>
        public const string ChapterDone = "App.ChapterDone{0}";
    }

    /// <summary>Keys of the persistent settings.</summary>
    public static class Setting
    {
        public const string Language = "Setting.Language";
        /// <summary>Int, default <see cref="QualityLevelType.Fantastic"/>.</summary>
        public const string QualityLevel = "Setting.QualityLevel";
        /// <summary>Bool, default true: frames follow the screen's refresh; off, the frame cap holds.</summary>
        public const string VSync = "Setting.VSync";
        /// <summary>{0} = sound group name.</summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";
        /// <summary>{0} = sound group name.</summary>
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
        /// <summary>Never stored: the reward key of a task's hint, {0} = task row id.</summary>
        public const string TaskTipArgs = "Setting.TaskTip{0}";
    }

    /// <summary>Mall keys; both are followed by the <see cref="MallType"/> member name, never its number.</summary>
    public static class SettingKey
    {
        /// <summary>Int setting "aioeng" + type name: id of the item in use; 0 or missing means the default.</summary>
        public const string Mall_Using = "aioeng";
        /// <summary>Bool setting "Ohasggyhw" + type name + item id: the item is owned. Also the item's reward key.</summary>
        public const string Mall_Item_State = "Ohasggyhw";
    }

    /// <summary>Names of the ints the procedures hand to each other.</summary>
    public static class ProcedureData
    {
        public const string NextSceneId = "NextSceneId";
        public const string GameMode = "GameMode";
    }

    /// <summary>Int keys of the default config: the scene rows of the menu and of the level.</summary>
    public static class ConfigKey
    {
        public const string DefaultConfig = "DefaultConfig";
        public const string SceneMenu = "Scene.Menu";
        public const string SceneMain = "Scene.Main";
    }

    public static class DataTableName
    {
        public const string Scene = "Scene";
        public const string Music = "Music";
        public const string UIForm = "UIForm";
        public const string UISound = "UISound";
        public const string Sound = "Sound";
        public const string Entity = "Entity";
        /// <summary>Both language files load into the one unnamed task table.</summary>
        public const string Task = "Task";
        public const string TaskEnglish = "TaskEn";
        public const string TaskChinese = "TaskZh";
    }

    public static class Tag
    {
        public const string Player = "Player";
        public const string PlayerMouse = "PlayerMouse";
        public const string Fence = "Fence";
        public const string OtherFence = "OtherFence";
        public const string GuidedLadder = "GuidedLadder";
        public const string GuidedBicycle = "GuidedBicycle";
        public const string CamParent = "CamParent";
        public const string GardenerAttention = "GardenerAttention";
        public const string Blanket = "Blanket";
        public const string WaterEffect = "WaterEffect";
    }

    /// <summary>
    /// Layer ids, looked up by name in the running engine (its project settings define them); a
    /// name the project does not define gives -1, which no object's layer ever equals.
    /// </summary>
    public static class Layer
    {
        public const string TargetableObjectLayerName = "Targetable Object";
        public const string WaterLayerName = "Water";
        public const string InteractiveObjectLayerName = "InteractiveObject";

        public static int TargetableObjectLayerId => Layers.NameToLayer(TargetableObjectLayerName);
        public static int WaterLayerId => Layers.NameToLayer(WaterLayerName);
        public static int InteractiveObjectId => Layers.NameToLayer(InteractiveObjectLayerName);
    }

    public static class AnimCondition
    {
        /// <summary>Float.</summary>
        public const string MoveSpeed = "MoveSpeed";
        /// <summary>Trigger, and the name of the state the honk plays.</summary>
        public const string Shout = "Shout";
        /// <summary>Trigger.</summary>
        public const string Wing = "WingApp";
        /// <summary>Bool.</summary>
        public const string LeanOver = "LeanOver";
    }

    public static class IdInterval
    {
        /// <summary>First interface-sound row: 101000 list and page clicks, 101001 ordinary buttons.</summary>
        public const int UiSound = 101000;
        /// <summary>The tutorial; the level at list position n has id Level + n.</summary>
        public const int Level = 200000;
    }

    /// <summary>Load priorities; larger is served first.</summary>
    public static class AssetPriority
    {
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int UIFormAsset = 50;
        public const int GooseAsset = 80;
        public const int EffectAsset = 80;
        public const int SoundAsset = 30;
        public const int UISoundAsset = 30;
        public const int MusicAsset = 20;
        public const int SceneAsset = 0;
    }

    public static class Regex
    {
        /// <summary>Decimal digits only; the empty text passes.</summary>
        public const string Num = "^[0-9]*$";
    }
}
