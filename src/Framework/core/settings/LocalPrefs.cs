/*
 * Gives readers and writers of a stored preference one shared spelling of its key; UserDataUtil,
 * for example, both loads and saves the language under Language_Key.
 */
namespace Framework.Core;

/// <summary>The names of the preference entries the framework reads or writes.</summary>
public static class LocalPrefs
{
    public static string ResUnZip = "ResUnZip";
    public static string PackageMode = "PackageMode";
    public static string CustomServerName = "CustomServerName";
    public static string DIZAZO_GAME_RES_VER = "DIZAZO_GAME_RES_VER";
    public static string LastPlayerId = "LastPlayerId";
    public static string CountryCodeKey = "CountryCodeKey";
    /// <summary>
    /// The stored key is the string, which here differs from the field name. Renaming the field is
    /// harmless, but changing the string leaves values saved under the old key unread.
    /// </summary>
    public static string AppUUIDKey = "APPLICATION_UNIQUE_ID";
    public static string FirstStartApp = "FIRST_START_APP";
    public static string MUSIC_BG_SET = "MUSIC_BG_SET";
    public static string MUSIC_EFFECT_SET = "MUSIC_EFFECT_SET";
    public static string MUSIC_VOLUME = "MUSIC_VOLUME";
    public static string Language_Key = "Language_Key";
    public static string Version_Id = "Version_Id";
    public static string DizazoPatchApply = "__DIZAZO__PATCH_APPLY__";
    public static string LocalHotFixConf = "LocalHotFixConf_Key";

    /// <summary>Names are not prefixed in this build.</summary>
    public static string GetUniqueKey(string key) => key;
}
