/*
 * Drives a whole session from a Lua script against a loopback server, to check what crosses the
 * border between Lua and C#: callbacks, protocol objects, binary strings and lists turned into
 * tables. The script adds each thing it sees to the global Events table. The test steps frames
 * until the wanted entry appears there, checks what the server received in between, and finally
 * compares the whole log.
 */
using Framework.App;
using HostEngine;

namespace Framework.Tests.Net;

public class SocketMgrLuaTests
{
    // The scripts' side of a session: connect, handlers set in the callback, dial, game messages with binary
    // payloads, message lists turned into tables, the disconnect notice.
    private const string Client = """
        Events = {}
        local function rec(s) Events[#Events + 1] = s end
        SocketMgr.Inst:AsyncConnect("127.0.0.1", PORT, 42, function(layer, seed)
          rec("connected " .. seed .. " " .. tostring(layer ~= nil))
          layer:SetProtocolHandler(function(list)
            local t = SocketMgr.Inst:ConvListProto2LuaTable(list)
            rec("list " .. #t)
            for i = 1, #t do
              local p = t[i]
              if p:IsGameProtocol() then
                local hex = p.MsgData:gsub(".", function(c) return string.format("%02x", c:byte()) end)
                rec("game " .. p.ConnID .. " " .. p.MsgID .. " " .. hex)
              else
                local m = p:TransMeta2LuaTable()
                if m.CMD == 1 then
                  rec("accept " .. m.ReConnID .. " " .. m.ReServerID .. " " .. m.ConnID)
                else
                  rec("meta " .. m.CMD)
                end
              end
            end
          end)
          layer:SetNotifyHandler(function(n)
            rec("notify " .. tostring(n == LayerNotify.LAYER_DISCONNECT) .. " " .. tostring(layer:Valid()))
          end)
          local dial = DialProtocol()
          dial.ServerID = 7
          dial.Token = "tok"
          rec("dial sent " .. tostring(SocketMgr.Inst:SendProtocol(dial, layer)))
          Layer = layer
        end, "TCP")

        function SendGame()
          local g = GameDataProtocol()
          g.ConnID = 1007
          g.MsgID = 5
          g.MsgData = "hi\0\255"
          return SocketMgr.Inst:SendProtocol(g, Layer)
        end
        """;

    [Fact]
    public void A_script_connects_dials_exchanges_messages_and_hears_the_disconnect_through_SocketMgr()
    {
        using var server = new GameServer(onMessage: GameServer.Responder);
        using var net = new SocketWorld();
        var env = XLuaManager.Instance.CreateLuaEnv();
        try
        {
            // Joins the events with '|', so waits can search for a word and the final comparison
            // covers order as well as content.
            string Log() => (string)env.DoString("return table.concat(Events, '|')")[0];
            env.DoString(Client.Replace("PORT", server.Port.ToString()));
            var peer = server.NextPeer();
            net.StepUntil(() => Log().Contains("dial sent"), "the connect callback");

            var dial = peer.Next();
            // Reading the dial at the server proves that the fields set in Lua reached the wire;
            // the script's own "dial sent" only reports that the send was taken.
            Assert.Equal((0, (byte)0, 7, "tok"), (dial.ConnID, dial.Cmd, dial.Field(0), dial.Token));
            net.StepUntil(() => Log().Contains("accept"), "the accept");

            Assert.True((bool)env.DoString("return SendGame()")[0]);
            var game = peer.Next();
            Assert.Equal((1007, 5), (game.ConnID, game.MsgID));
            // The zero byte and 255 are there to catch a payload treated as C text or decoded as
            // UTF-8 on its way out of Lua. The echo tests the way back, where the log has to show
            // 686900ff.
            Assert.Equal(new byte[] { (byte)'h', (byte)'i', 0, 255 }, game.MsgData);
            net.StepUntil(() => Log().Contains("game"), "the echo");

            // One write carries both frames, and the log expects them in a single list of two,
            // ahead of the disconnect notice.
            peer.SendAndClose(Frames.Concat(Frames.Ping(), Frames.Close(1007)));
            net.StepUntil(() => Log().Contains("notify"), "the disconnect");
            // The last entry says that the notice was LAYER_DISCONNECT and that the layer was
            // still valid inside the handler.
            Assert.Equal(
                "connected 42 true|dial sent true|list 1|accept 1007 7 0|list 1|game 1007 5 686900ff|list 2|meta 5|meta 4|notify true true",
                Log());
            Assert.DoesNotContain(net.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            // The singleton's reference is cleared before the environment is disposed, so that
            // later code cannot pick up a dead one from it.
            XLuaManager.Instance.m_luaEnv = null;
            env.Dispose();
        }
    }
}
