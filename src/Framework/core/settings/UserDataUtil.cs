/*
 * Resolves the language code on the first read of Language and keeps it in a static field.
 * LoadDefaultLanguage takes the stored code or maps the device language, then assigns through the
 * Language setter, which saves and logs the code.
 */
using HostEngine;

namespace Framework.Core;

/// <summary>The UI language: the stored choice, else the device's language among the supported ones.</summary>
public static class UserDataUtil
{
    /// <summary>
    /// Empty means not resolved yet; assigning this field directly skips the save that the property
    /// does.
    /// </summary>
    public static string language = "";

    public static string Language
    {
        get
        {
            if (string.IsNullOrEmpty(language)) LoadDefaultLanguage();
            return language;
        }
        set
        {
            if (value == language) return;
            PlayerPrefs.SetString(LocalPrefs.Language_Key, value);
            language = value;
            Debug.Log(string.Format("I18N: 设置游戏语言 {0}", value));
        }
    }

    public static void LoadDefaultLanguage()
    {
        var stored = PlayerPrefs.GetString(LocalPrefs.Language_Key, "");
        if (!string.IsNullOrEmpty(stored))
        {
            Language = stored;
            return;
        }
        string code;
        switch (Application.systemLanguage)
        {
            case SystemLanguage.Danish: code = "DA"; break;
            case SystemLanguage.Dutch: code = "NL"; break;
            case SystemLanguage.English: code = "EN"; break;
            case SystemLanguage.French: code = "FR"; break;
            case SystemLanguage.German: code = "DE"; break;
            case SystemLanguage.Spanish: code = "ES"; break;
            case SystemLanguage.Swedish: code = "SV"; break;
            default:
                code = "EN";
                Debug.Log(string.Format("I18N: 不在支持的语言范围内，转为使用 {0}", code));
                break;
        }
        Debug.Log(string.Format("I18N: 使用系统语言 {0}", code));
        // The setter also stores a code derived from the device, EN fallback included. A German
        // device thus saves DE, and later loads return DE even if the device switches to French.
        Language = code;
    }
}
