using Framework.App;

namespace Velbrook.IBOXDB;

/// <summary>The record of every table: a string primary key ("key") and its bytes (a Lua string in scripts).</summary>
[LuaExport]
public class DBKDItem
{
    public string key = string.Empty;
    public byte[] data = Array.Empty<byte>();

    public DBKDItem()
    {
    }

    public DBKDItem(string key, byte[] data)
    {
        this.key = key;
        this.data = data;
    }
}
