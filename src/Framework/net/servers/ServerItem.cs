using Framework.App;

namespace Velbrook.Login;

/// <summary>One game server entry of the server list. The framework reads only the id and the name.</summary>
[LuaExport]
public sealed class ServerItem
{
    /// <summary>Address of the game gateway.</summary>
    public string? metaHost { get; set; }

    /// <summary>Address of the authentication service.</summary>
    public string? authHost { get; set; }

    public int serverID { get; set; }

    public string? serverName { get; set; }

    /// <summary>The platform SDK environment key of this server.</summary>
    public string? zorvuEnv { get; set; }
}
