namespace ZORVUSDK;

/// <summary>Channels an account can be linked with; the numbers are those of LoginChannel.</summary>
[Framework.App.LuaExport]
public enum LinkChannel
{
    Facebook = 1,
    Velbrook = 2,
    AppleSign = 3,
    GameCenter = 4,
    GooglePlay = 5,
    SnapChat = 9,
}
