/*
 * Checks what the iOS receivers and their helpers share. The first tests take each receiver's
 * singleton and follow its game object through a scene change and through the end of its world.
 * The others call the JSON reader, the text joiners and the word filter directly. A receiver is
 * tied to the current IosWorld, so the world must exist before an Instance is read.
 */
using HostEngine;
using ZORVU.Scripts.iOS;
using ZORVU.Scripts.iOS.AiHelp;
using ZORVU.Scripts.iOS.Log;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDKIOS;
using ZORVUSDKIOS.ThirdService.GameCenter;
using ZORVUSDKIOS.WordFilter;

namespace Framework.Tests.Sdk.Ios.Util;

public sealed class IosReceiverTests : IDisposable
{
    private readonly IosWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    public static TheoryData<string> Receivers => new() { "sdk", "games", "filter", "chat", "support", "log", "push" };

    /// <summary>
    /// The last arm serves "push", and would also serve a misspelt name without complaint.
    /// </summary>
    private static Component Instance(string kind) => kind switch
    {
        "sdk" => ZORVUSDKiOSAPI.Instance,
        "games" => ZORVUiOSGameCenterService.Instance,
        "filter" => ZorvuWrodFilterApi.Instance,
        "chat" => ZORVUChatSDKiOSAPI.Instance,
        "support" => ZorvuAiHelpIosApi.Instance,
        "log" => ZorvuLogIosApi.Instance,
        _ => PushSdkIOS.PushIosApi.Instance,
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Each_receiver_lives_on_its_own_persistent_object_named_by_a_new_guid(string kind)
    {
        var receiver = Instance(kind);
        Assert.Same(receiver, Instance(kind));
        Assert.True(Guid.TryParse(receiver.gameObject.name, out _));
        Assert.Same(receiver.gameObject, GameObject.Find(receiver.gameObject.name));
        // An object that belonged to the scene would go with it. The step runs a frame, so the
        // checks below see the state after the change.
        m_World.Session.World.Graph.LoadEmptyScene();
        m_World.Session.Step();
        Assert.True(EngineObject.IsAlive(receiver));
        Assert.Same(receiver, Instance(kind));
    }

    [Fact]
    public void A_receiver_of_an_ended_world_is_made_again_under_a_new_name()
    {
        var old = ZORVUSDKiOSAPI.Instance;
        var name = old.gameObject.name;
        // Ends the first world early. The class's own Dispose runs on it again after the test, so
        // a world has to bear being disposed twice.
        m_World.Dispose();
        using var next = new IosWorld();
        var fresh = ZORVUSDKiOSAPI.Instance;
        Assert.NotSame(old, fresh);
        Assert.NotEqual(name, fresh.gameObject.name);
    }

    [Fact]
    public void The_reader_leaves_missing_members_at_their_defaults_and_refuses_wrong_types()
    {
        // Only two members are given. The text member left out stays null and the number stays 0,
        // with no error.
        var read = IosJson.Read<ZORVUSDKIOS.IapResult>("""{"aid":"a","restore":true}""");
        Assert.Equal("a", read.aid);
        Assert.True(read.restore);
        Assert.Null(read.price);
        Assert.Equal(0, read.payment);
        // No conversion between text and number is made in either direction: "1" is refused for a
        // number, and 1 for a text below.
        Assert.False(IosJson.TryRead<ZORVUSDKIOS.IapResult>("""{"payment":"1"}""", out _, out var error));
        Assert.NotEmpty(error);
        Assert.False(IosJson.TryRead<ZORVUSDKIOS.IapResult>("""{"aid":1}""", out _, out _));
        // Valid JSON is not enough. A bare null or a plain text is refused too, because an object
        // is expected.
        Assert.False(IosJson.TryRead<ZORVUSDKIOS.IapResult>("null", out _, out _));
        Assert.False(IosJson.TryRead<ZORVUSDKIOS.IapResult>("\"text\"", out _, out _));
    }

    [Fact]
    public void Tags_and_custom_data_are_joined_for_the_native_side()
    {
        // Every item is followed by a bar, the last one included, and null gives an empty text.
        Assert.Equal("vip|new|", CommonUtil.CoverArrayToString(new[] { "vip", "new" }));
        Assert.Equal("", CommonUtil.CoverArrayToString(null));
        // Key and value are joined by &, and the number 12 becomes text. The expected order is
        // that in which the entries were added.
        Assert.Equal("level&12|name&Ann|", CommonUtil.CoverDictionaryToString(new Dictionary<string, object> { ["level"] = 12, ["name"] = "Ann" }));
        Assert.Equal("", CommonUtil.CoverDictionaryToString(null));
    }

    [Fact]
    public void The_word_filter_passes_every_text()
    {
        var filter = ZorvuWrodFilterApi.Instance;
        filter.InitWordFilter();
        Assert.False(filter.ReviewContent("anything"));
        Assert.Equal("anything", filter.ReviewAndReplaceContent("anything"));
        // Even unreadable content must leave no error in the log.
        m_World.Send(filter, nameof(ZorvuWrodFilterApi.OnReceivedWordFilterMessage), "{ whatever");
        Assert.Empty(m_World.Errors);
    }
}
