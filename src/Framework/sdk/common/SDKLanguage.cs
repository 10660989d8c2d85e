/*
 * Numbers the display languages from 0 to 15; System is the zero value, so a field left unset
 * means System.
 */
namespace ZORVUSDK;

/// <summary>The SDK's display languages.</summary>
[Framework.App.LuaExport]
public enum SDKLanguage
{
    System = 0,
    ZhCn = 1,
    ZhHk = 2,
    En = 3,
    Dutch = 4,
    French = 5,
    German = 6,
    Italian = 7,
    Japanese = 8,
    Portuguese = 9,
    Russian = 10,
    Spanish = 11,
    Korea = 12,
    Arabic = 13,
    Swedish = 14,
    Danish = 15,
}
