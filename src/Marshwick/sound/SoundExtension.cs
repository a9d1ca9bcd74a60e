using System.Collections.Concurrent;
using System.Globalization;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The game's one way to the sound manager: music, game, goose-action and interface sounds by
/// table id, and the mute flags and volumes of the four sound groups, kept in the settings.
/// </summary>
public static class SoundExtension
{
    public const string MusicGroupName = "Music";
    public const string SoundGroupName = "Sound";
    public const string UISoundGroupName = "UISound";
    public const string PlayerActionGroupName = "PlayerAction";

    /// <summary>The groups restored from the settings at start-up, in this order.</summary>
    public static readonly string[] SoundGroupNames = [MusicGroupName, SoundGroupName, UISoundGroupName, PlayerActionGroupName];

    private const float FadeVolumeDuration = 1f;
    private const int MusicPriority = 64;

    // Kept per running game (engine context): tests run several games side by side.
    private sealed class State { public int? MusicSerialId; public bool IsNeedMuteSound; }
    private static State S => EngineContext.Current.GetService(static _ => new State());

    // Asset paths by asset name: footsteps play often, and building the path each time is garbage.
    private static readonly ConcurrentDictionary<string, string> s_SoundPaths = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string> s_UISoundPaths = new(StringComparer.Ordinal);

    /// <summary>Serial id of the music playing now, if any.</summary>
    public static int? MusicSerialId => S.MusicSerialId;

    // ---- music ----

    /// <summary>Stops the current music, then plays the "Music" row looped, fading in over a second.</summary>
    public static int? PlayMusic(this SoundComponent soundComponent, int musicId, object? userData = null)
    {
        soundComponent.StopMusic();

        var dtMusic = FrameworkEntry.GetComponent<DataTableComponent>()?.GetDataTable<DRMusic>();
        if (dtMusic == null)
        {
            Log.Warning("DRMusic does not exist, please make sure the DRMusic data table has been loaded and try again..");
            return null;
        }

        var drMusic = dtMusic.GetDataRow(musicId);
        if (drMusic == null)
        {
            Log.Warning($"Can not load music '{musicId}' from data table.");
            return null;
        }

        var playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = MusicPriority;
        playSoundParams.Loop = true;
        playSoundParams.VolumeInSoundGroup = 1f;
        playSoundParams.FadeInSeconds = FadeVolumeDuration;
        playSoundParams.SpatialBlend = 0f;
        S.MusicSerialId = soundComponent.PlaySound(AssetUtility.GetMusicAsset(drMusic.AssetName), MusicGroupName,
            Constant.AssetPriority.MusicAsset, playSoundParams, (Framework.Entity?)null, userData);
        return S.MusicSerialId;
    }

    /// <summary>Fades the current music out over a second; nothing when none plays.</summary>
    public static void StopMusic(this SoundComponent soundComponent)
    {
        if (!S.MusicSerialId.HasValue) return;
        soundComponent.StopSound(S.MusicSerialId.Value, FadeVolumeDuration);
        S.MusicSerialId = null;
    }

    // ---- game, goose-action and interface sounds ----

    /// <summary>Loads every "Sound" row's clip ahead of its first play; the rows are few and small.</summary>
    public static void PreloadGameSounds(this SoundComponent soundComponent)
    {
        var table = FrameworkEntry.GetComponent<DataTableComponent>()?.GetDataTable<DRSound>();
        if (table == null) return;
        foreach (var drSound in table.GetAllDataRows())
            soundComponent.PreloadSound(SoundPath(drSound), Constant.AssetPriority.SoundAsset);
    }

    private static string SoundPath(DRSound drSound) => s_SoundPaths.GetOrAdd(drSound.AssetName, static n => AssetUtility.GetSoundAsset(n));

    /// <summary>Plays a "Sound" row in group "Sound", following <paramref name="bindingEntity"/> when given.</summary>
    public static int? PlaySound(this SoundComponent soundComponent, int soundId, Entity? bindingEntity = null, object? userData = null)
        => PlayGameSound(soundComponent, soundId, SoundGroupName, bindingEntity, userData);

    /// <summary>Plays a "Sound" row in group "PlayerAction" (the goose's honks and footsteps).</summary>
    public static int? PlaySoundPlayerAction(this SoundComponent soundComponent, int soundId, Entity? bindingEntity = null, object? userData = null)
        => PlayGameSound(soundComponent, soundId, PlayerActionGroupName, bindingEntity, userData);

    private static int? PlayGameSound(SoundComponent soundComponent, int soundId, string groupName, Entity? bindingEntity, object? userData)
    {
        var drSound = FrameworkEntry.GetComponent<DataTableComponent>()?.GetDataTable<DRSound>()?.GetDataRow(soundId);
        if (drSound == null)
        {
            Log.Warning($"Can not load sound '{soundId}' from data table.");
            return null;
        }

        var playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = drSound.Priority;
        playSoundParams.Loop = drSound.Loop;
        playSoundParams.VolumeInSoundGroup = drSound.Volume;
        playSoundParams.SpatialBlend = drSound.SpatialBlend;
        string assetName = SoundPath(drSound);
        return soundComponent.PlaySound(assetName, groupName, Constant.AssetPriority.SoundAsset, playSoundParams,
            bindingEntity?.Entity, userData);
    }

    /// <summary>Plays a "UISound" row in group "UISound": flat, never looped, bound to nothing.</summary>
    public static int? PlayUISound(this SoundComponent soundComponent, int uiSoundId, object? userData = null)
    {
        var drUISound = FrameworkEntry.GetComponent<DataTableComponent>()?.GetDataTable<DRUISound>()?.GetDataRow(uiSoundId);
        if (drUISound == null)
        {
            Log.Warning($"Can not load UI sound '{uiSoundId}' from data table.");
            return null;
        }

        var playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = drUISound.Priority;
        playSoundParams.Loop = false;
        playSoundParams.VolumeInSoundGroup = drUISound.Volume;
        playSoundParams.SpatialBlend = 0f;
        string assetName = s_UISoundPaths.GetOrAdd(drUISound.AssetName, static n => AssetUtility.GetUISoundAsset(n));
        return soundComponent.PlaySound(assetName, UISoundGroupName, Constant.AssetPriority.UISoundAsset, playSoundParams,
            (Framework.Entity?)null, userData);
    }

    // ---- groups ----

    /// <summary>Sets a group's mute flag; with <paramref name="saveState"/> it is also stored and the settings saved.</summary>
    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute, bool saveState)
    {
        var soundGroup = FindGroup(soundComponent, soundGroupName);
        if (soundGroup == null) return;
        soundGroup.Mute = mute;
        if (!saveState) return;
        var setting = FrameworkEntry.GetComponent<SettingComponent>();
        if (setting == null) return;
        setting.SetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        setting.Save();
    }

    /// <summary>Sets a group's volume, stores it and saves the settings.</summary>
    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        var soundGroup = FindGroup(soundComponent, soundGroupName);
        if (soundGroup == null) return;
        soundGroup.Volume = volume;
        var setting = FrameworkEntry.GetComponent<SettingComponent>();
        if (setting == null) return;
        setting.SetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        setting.Save();
    }

    /// <summary>The group's mute flag; true for a group that does not exist.</summary>
    public static bool IsMuted(this SoundComponent soundComponent, string soundGroupName)
        => FindGroup(soundComponent, soundGroupName)?.Mute ?? true;

    /// <summary>The group's volume; 0 for a group that does not exist.</summary>
    public static float GetVolume(this SoundComponent soundComponent, string soundGroupName)
        => FindGroup(soundComponent, soundGroupName)?.Volume ?? 0f;

    /// <summary>
    /// Start-up: every group takes the mute flag and volume stored for it (unmuted, full volume
    /// when nothing is stored).
    /// </summary>
    public static void RestoreSoundSettings(this SoundComponent soundComponent)
    {
        var setting = FrameworkEntry.GetComponent<SettingComponent>();
        using var oneSave = setting?.SaveOnceAtEnd();
        foreach (string groupName in SoundGroupNames)
        {
            bool muted = setting?.GetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, groupName), false) ?? false;
            float volume = setting?.GetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, groupName), 1f) ?? 1f;
            soundComponent.Mute(groupName, muted, true);
            soundComponent.SetVolume(groupName, volume);
        }
        Log.Info("Init sound settings complete.");
    }

    private static SoundGroup? FindGroup(SoundComponent soundComponent, string soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return null;
        }

        var soundGroup = soundComponent.GetSoundGroup(soundGroupName);
        if (soundGroup == null) Log.Warning($"Sound group '{soundGroupName}' is invalid.");
        return soundGroup;
    }

    // ---- switches and advert silencing ----
    // These always act on the running game's sound manager; the argument only makes them extensions.

    private static SoundComponent? Current(SoundComponent fallback) => FrameworkEntry.GetComponent<SoundComponent>() ?? fallback;

    /// <summary>The settings form's music switch: mutes or unmutes "Music" and keeps the choice.</summary>
    public static void MuteMusic(this SoundComponent soundComponent, bool mute) => Current(soundComponent)?.Mute(MusicGroupName, mute, true);

    /// <summary>The settings form's sound switch: "Sound", "UISound" and "PlayerAction", kept.</summary>
    public static void MuteSound(this SoundComponent soundComponent, bool mute)
    {
        var sound = Current(soundComponent);
        if (sound == null) return;
        sound.Mute(SoundGroupName, mute, true);
        sound.Mute(UISoundGroupName, mute, true);
        sound.Mute(PlayerActionGroupName, mute, true);
    }

    /// <summary>Silences "Sound", "UISound" and "Music" for a while without storing anything.</summary>
    public static void MuteGameSound(this SoundComponent soundComponent, bool mute)
    {
        var sound = Current(soundComponent);
        if (sound == null) return;
        sound.Mute(SoundGroupName, mute, false);
        sound.Mute(UISoundGroupName, mute, false);
        sound.Mute(MusicGroupName, mute, false);
    }

    public static bool IsNeedMuteSound(this SoundComponent soundComponent) => S.IsNeedMuteSound;

    public static void SetIsNeedMuteSound(this SoundComponent soundComponent, bool isNeedMute) => S.IsNeedMuteSound = isNeedMute;

    /// <summary>While an advert plays, and only when asked for, the game's sound goes quiet (the goose's own actions excepted).</summary>
    public static void ChangeMuteStateOnAd(this SoundComponent soundComponent, bool mute)
    {
        if (!S.IsNeedMuteSound) return;
        Log.Info($"静音状态：{mute}");
        soundComponent.MuteGameSound(mute);
    }
}
