/*
 * Runs Lua chunks in a LuaEnv against the local content server of a NetWorld and reads the outcome
 * back as Lua globals. Script callbacks store what they receive in globals, the test steps frames
 * until each expected global is set, and Global then evaluates expressions for the assertions. The
 * second test sends no request and only evaluates expressions on the exposed classes. xunit
 * creates the class anew for each test, so neither the world nor the Lua globals carry over.
 */
using Framework.App;

namespace Framework.Tests.Net.Http;

/// <summary>The HTTP helper, the server list and the country lookup as the scripts reach them through the Lua VM.</summary>
public sealed class ScriptAccessTests : IDisposable
{
    private readonly NetWorld w = new();
    private readonly LuaEnv m_Env = new();

    public void Dispose()
    {
        // The Lua environment was created after the world and goes first, while the objects its
        // callbacks belong to still exist.
        m_Env.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Evaluates a Lua expression and returns its first result. An empty result array and a Lua nil
    /// both give null, so null also means that a callback has not yet set its global.
    /// </summary>
    private object? Global(string name) => m_Env.DoString("return " + name) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void Scripts_get_text_and_bytes_back_and_pass_tables_strings_and_handlers()
    {
        w.Server.Put("s/hello.txt", "héllo");
        w.Server.Put("s/blob.bin", new byte[] { 0, 1, 250, 0, 7 });
        w.Server.Put("s/echo", "ok");
        m_Env.SetGlobal("base", w.Server.BaseUrl);
        m_Env.DoString("""
            HTTPHelper.SimpleHttpGet(base .. "s/hello.txt", function(ok, text) got = tostring(ok) .. ":" .. text end, 5)
            HTTPHelper.DownloadFileFromURL(base .. "s/blob.bin", function(ok, bytes) blob = { #bytes, bytes:byte(3), bytes:byte(5) } end)
            HTTPHelper.DownloadFileFromURL(base .. "s/none.bin", function(ok, bytes) missing = tostring(ok) .. ":" .. tostring(bytes) end)
            HTTPHelper.HttpPostJsonLua(base .. "s/echo", "raw\0bytes", function(ok, text) raw = text end)
            HTTPHelper.SimpleHttpPostLua(base .. "s/echo", { a = "1" }, function(ok, text) form = ok end)
            HTTPHelper.GameHttpHandler = function(h, code, err, text) handled = h .. ":" .. code .. ":" .. tostring(err) .. ":" .. text end
            handle = HTTPHelper.GameHttpPostLuaString(base .. "s/echo", "sid", "x=1", nil)
            """);
        // A false result still counts as arrived, because only nil maps to null; likewise the
        // failed download stores the text "false:nil".
        w.StepUntil(() => Global("got") is not null && Global("blob") is not null && Global("missing") is not null
            && Global("raw") is not null && Global("form") is not null && Global("handled") is not null, "every script callback");

        Assert.Equal("true:héllo", Global("got"));
        // The blob holds zero bytes at both ends of the 250, so length 5 shows that they do not
        // cut the Lua string short. Lua counts from 1, hence byte(3) is 250.
        Assert.Equal(new object[] { 5L, 250L, 7L }, new[] { Global("blob[1]"), Global("blob[2]"), Global("blob[3]") });
        Assert.Equal("false:nil", Global("missing"));
        Assert.Equal("ok", Global("raw"));
        Assert.Equal(true, Global("form"));
        Assert.Equal(1L, Global("handle"));
        Assert.Equal("1:200:nil:ok", Global("handled"));
        // Three scripts post to the same path, so the content type singles out the raw post.
        var raw = w.Server.Requests.Single(r => r.Method == "POST" && r.Header("Content-Type") == "application/octet-stream");
        Assert.Equal("raw\0bytes"u8.ToArray(), raw.Body);
    }

    [Fact]
    public void Scripts_see_the_server_list_classes_and_the_country_lookup_but_not_their_internals()
    {
        Assert.Equal(-1L, Global("ServerManager.Inst:GetSvnId()"));
        Assert.Equal("", Global("ServerManager.Inst.cdnUrl"));
        Assert.Equal("qa", Global("(function() local s = ServerItem() s.serverName = 'qa' s.serverID = 4 return s.serverName end)()"));
        Assert.Equal(0L, Global("(function() local c = ServerConfig() return c.checkStatus end)()"));
        Assert.Equal("", Global("IPCountryServiceMgr.Instance:GetCountryCode()"));
        Assert.Null(Global("HTTPHelper.GetPlatformStr"));
        Assert.Null(Global("IPCountryServiceMgr.TOKEN_SALT"));
        Assert.Null(Global("ServerManager.Inst.localServerConfig"));
    }
}
