/*
 * Tests how chat data crosses between C# and Java: message type texts, sent-message results, world
 * room lists and the bean used for sending. The constructor plugs a VM with its own data directory
 * in as the current one, and Dispose unplugs it. Tests that read from Java build a raw object
 * through the VM's Sdk classes, turn it into an AndroidJavaObject with Wrap, pass it to
 * AndroidClassUtils and compare the resulting dictionary or the journal of Java calls.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine.Java;
using Script.Android.Bean.Chat;
using ZORVU.Scripts.Android.Utils;
using ZORVU.Scripts.Common.Chat;

namespace Framework.Tests.Sdk.Android.Bean.Chat;

public sealed class ChatBeansTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own directory, so tests that run side by side do
    /// not share device data.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "chat-beans-" + Guid.NewGuid().ToString("N"));
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Plug;

    public ChatBeansTests()
    {
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Dir, SdkOutcomes = new SdkOutcomes() });
        m_Plug = JavaVM.Use(m_Vm);
    }

    public void Dispose()
    {
        // The VM is unplugged before its directory goes. The existence check is needed because
        // Directory.Delete throws when the directory was never created.
        m_Plug.Dispose();
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    private ZorvuChatApiManagerClass Chat => m_Vm.Sdk!.Chat;

    // The interop hands back stand-in objects only as results of calls: reach one through a list.
    private AndroidJavaObject Wrap(object raw)
    {
        var list = new AndroidJavaObject(ArrayListClass.JavaName);
        // Adding null through the interop creates slot 0; the raw object is then put into it on
        // the VM side, and get(0) returns it wrapped.
        list.Call<bool>("add", new object?[] { null });
        ((JavaList)list.GetRawObject()!).Items[0] = raw;
        var wrapped = list.Call<AndroidJavaObject>("get", 0);
        // The setup calls above would otherwise show up among the journal entries a test checks.
        // Everything recorded earlier is dropped too, so wrap first and make the calls to be
        // counted afterwards.
        m_Vm.Journal.Clear();
        return wrapped;
    }

    [Theory]
    [InlineData(ChatMessageType.MessageTypeP2P, "MsgP2P")]
    [InlineData(ChatMessageType.MessageTypeGroup, "MsgGroup")]
    [InlineData(ChatMessageType.MessageTypeBroadcast, "MsgBroadcast")]
    [InlineData(ChatMessageType.MessageTypeSystem, "MsgSystem")]
    [InlineData(ChatMessageType.MessageTypeGroupSystem, "MsgGroupSystem")]
    [InlineData(ChatMessageType.MessageTypeUnknown, "")]
    [InlineData(ChatMessageType.MessageTypeWorldRoom, "MsgWorld")]
    [InlineData((ChatMessageType)9, "")]
    public void Message_types_and_their_SDK_texts_map_both_ways(ChatMessageType type, string text)
    {
        Assert.Equal(text, AndroidClassUtils.GetMsgTypeString(type));
        // The undefined value 9 shares the empty text with MessageTypeUnknown, so the way back
        // gives MessageTypeUnknown and not 9.
        var back = Enum.IsDefined(type) ? type : ChatMessageType.MessageTypeUnknown;
        Assert.Equal(back, AndroidClassUtils.GetMsgType(text));
    }

    /// <summary>
    /// Matching is exact: "msgp2p" differs from "MsgP2P" only in case, and "World" lacks the "Msg"
    /// prefix of "MsgWorld".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("msgp2p")]
    [InlineData("World")]
    public void Any_other_type_text_is_unknown(string? text) => Assert.Equal(ChatMessageType.MessageTypeUnknown, AndroidClassUtils.GetMsgType(text));

    [Fact]
    public void A_sent_message_reads_its_sequence_id_between_the_time_and_the_extra()
    {
        // The time is above int.MaxValue (2,147,483,647), so a 32-bit read anywhere on the way
        // would change it.
        var raw = Chat.Messages.New(new Dictionary<string, object?>
        {
            ["id"] = "m1", ["dialogueID"] = "d", ["msgType"] = "MsgGroup", ["msgFrom"] = "a", ["msgTo"] = "b",
            ["content"] = "c", ["time"] = 5_000_000_000L, ["seqId"] = "s", ["msgExtra"] = "e",
        });
        var result = AndroidClassUtils.GetSendMsgResult(Wrap(raw));
        // Only instance calls count, in the order they were made, so moving a getter in the
        // conversion fails this test even if the values stay right.
        var getters = m_Vm.Journal.For(Chat.Messages.Name).Where(c => c.Kind == JavaCallKind.Instance).Select(c => c.Member);
        Assert.Equal(new[] { "getId", "getDialogueID", "getMsgType", "getMsgFrom", "getMsgTo", "getContent", "getTime", "getSeqId", "getMsgExtra" }, getters);
        // The text "MsgGroup" has become the number 1 here, and Java's msgExtra comes out under
        // the key messageExtra.
        Assert.Equal(
            new Dictionary<string, object>
            {
                ["msgID"] = "m1", ["dialogueID"] = "d", ["msgType"] = 1, ["msgFrom"] = "a", ["msgTo"] = "b",
                ["msgContent"] = "c", ["msgTime"] = 5_000_000_000L, ["messageExtra"] = "e", ["seqId"] = "s",
            },
            result.ToDic());
    }

    [Fact]
    public void Null_Java_objects_keep_the_defaults()
    {
        Assert.Equal(5, AndroidClassUtils.GetContactItem(null).ToDic()["msgType"]);
        Assert.Equal(5, AndroidClassUtils.GetMessageItem(null).ToDic()["msgType"]);
        Assert.Equal("", AndroidClassUtils.GetSendMsgResult(null).ToDic()["seqId"]);
        Assert.Empty(AndroidClassUtils.GetQueryWorldRoomListResult(null).GetWorldRoomListDics());
        Assert.Equal(0L, AndroidClassUtils.GetWorldRoom(null).ToDic()["num"]);
    }

    /// <summary>
    /// The count Java reports, not the length of the list, decides how many rooms are read: 1 of 2
    /// gives only "w1", while 3 of 2, int.MaxValue and -1 all fail.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(1, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(int.MaxValue, 2, false)]
    [InlineData(-1, 2, false)]
    public void A_room_count_the_list_cannot_back_fails_as_a_Java_read(int count, int rooms, bool reads)
    {
        var list = m_Vm.Sdk!.ArrayList.New(Enumerable.Range(1, rooms).Select(i => (object?)Chat.WorldRooms.New(new Dictionary<string, object?>
        {
            ["worldRoomID"] = "w" + i, ["combineID"] = "c", ["num"] = 1L, ["maxNum"] = 9L,
        })));
        var raw = Chat.WorldRoomLists.New(new Dictionary<string, object?> { ["sum"] = 40, ["worldRoomListCount"] = count, ["worldRoomList"] = list });
        var result = AndroidClassUtils.GetQueryWorldRoomListResult(Wrap(raw));
        // The sum is readable even when the count is bad, because the failure only comes out of
        // GetWorldRoomListDics.
        Assert.Equal(40, result.Sum);
        if (!reads)
        {
            Assert.Throws<AndroidJavaException>(() => result.GetWorldRoomListDics());
            return;
        }
        var dics = result.GetWorldRoomListDics();
        Assert.Equal(Enumerable.Range(1, count).Select(i => "w" + i), dics.Select(d => d["worldRoomId"]));
        // The dictionary keys are spelled differently from the Java fields: worldRoomID is read,
        // worldRoomId is given.
        Assert.Equal(new[] { "worldRoomId", "combineId", "num", "maxNum" }, dics[0].Keys);
    }

    [Fact]
    public void The_send_bean_gets_the_type_text_and_only_the_values_set()
    {
        using var bean = new SendMsgParam { MessageType = ChatMessageType.MessageTypeWorldRoom, SendTo = "w", Content = null, SeqId = null, MsgExtra = "e" }.ToAjo();
        // Values maps each setter that was called to its argument. Content and SeqId were null, so
        // their setters must be missing rather than present with null.
        Assert.Equal(new Dictionary<string, object?> { ["setMsgType"] = "MsgWorld", ["setSendTo"] = "w", ["setMsgExtra"] = "e" }, ((SdkBean)bean.GetRawObject()!).Values);
    }
}
