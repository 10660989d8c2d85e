namespace ZORVUSDK;

/// <summary>Login channels; a value without a member passes on as its number.</summary>
[Framework.App.LuaExport]
public enum LoginChannel
{
    Unknown = -1,
    Guest = 0,
    Facebook = 1,
    Velbrook = 2,
    AppleSign = 3,
    GameCenter = 4,
    GooglePlay = 5,
    SnapChat = 9,
    Line = 15,
}
