/*
 * Follows a payment from the script to Java and back. The constructor installs a Lua listener that
 * keeps every answer in the table pays, then starts the platform and waits until it is ready. One
 * test reads the Java journal to see how the request is built. The other sets a Java answer,
 * starts a payment or a restore, and runs frames until the listener has heard the result.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;

namespace Framework.Tests.Sdk.Platform;

public sealed class PaymentTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public PaymentTests()
    {
        // The thread is noted inside the listener, because afterwards nothing would show where the
        // answer came in.
        m_World.Lua("""
            pays = {}
            ZorvuPlatform.Inst.OnPaymentListener = function(t) pays[#pays + 1] = { main = SdkLuaProbe.OnMainThread(), t = t } end
            ZorvuPlatform.Inst:InitPlatform(function() ready = true end)
            """);
        // The platform reports ready through a callback, so frames must run before a test can pay.
        m_World.PumpUntil(() => m_World.Eval<bool>("ready == true"));
    }

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void A_payment_builds_its_parameters_in_order_and_sends_them_with_a_proxy()
    {
        m_World.Lua("""ZorvuPlatform.Inst.expoZorvuSDKAPI:Pay("12", "s1", "e")""");
        // The builder's class name begins with that of the parameters, so one prefix finds both.
        // Of the manager's calls only pay is kept.
        var calls = m_World.Vm.Journal.Calls
            .Where(c => c.ClassName.StartsWith(PaymentParamsClass.JavaName, StringComparison.Ordinal) || (c.ClassName == ZorvuSdkApiManagerClass.JavaName && c.Member == "pay"))
            .Select(c => (c.Member, c.ArgValues.FirstOrDefault() as string, c.Resolved))
            .ToArray();
        // The order is part of the check: the extra info is set before the server, though the
        // script passes the server first. Null marks a call whose first argument is missing or is
        // no text, as with the parameter object given to pay.
        Assert.Equal(new (string, string?, string?)[]
        {
            ("newBuilder", null, "()Lcom/corvane/wyrsdk/bean/PaymentParams$Builder;"),
            ("setGoodsId", "12", "(Ljava/lang/String;)Lcom/corvane/wyrsdk/bean/PaymentParams$Builder;"),
            ("setExtInfo", "e", "(Ljava/lang/String;)Lcom/corvane/wyrsdk/bean/PaymentParams$Builder;"),
            ("setServerId", "s1", "(Ljava/lang/String;)Lcom/corvane/wyrsdk/bean/PaymentParams$Builder;"),
            ("setGameProductId", "", "(Ljava/lang/String;)Lcom/corvane/wyrsdk/bean/PaymentParams$Builder;"),
            ("build", null, "()Lcom/corvane/wyrsdk/bean/PaymentParams;"),
            ("pay", null, "(Lcom/corvane/wyrsdk/bean/PaymentParams;Lcom/corvane/wyrsdk/callback/SdkPaymentCallback;)V"),
        }, calls);
    }

    /// <summary>The scripted answer, then what the script's payment listener must read.</summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "pending", "t.success == false and t.pending == true and t.code == 10007 and t.extInfo == 'e' and t.restore == false and t.price == 0" },
        { "cancel", "t.success == false and t.pending == false and t.code == 10006 and t.msg == 'no'" },
        { "success", "t.success == true and t.code == 20000 and math.type(t.price) == 'integer' and t.price == 499 and t.currency == 'EUR' and t.extInfo == 'e' and t.restore == false and t.productID == 'desktop.12'" },
        { "restore", "t.success == true and t.restore == true and t.orderNum == 'R-1' and t.extInfo == ''" },
        { "broken", "t.success == false and t.code == 10024" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Payment_answers_reach_the_script_on_the_main_thread_as_tables(string answer, string check)
    {
        switch (answer)
        {
            case "pending":
                // The SDK's code 10012 must reach the script as 10007 with pending set.
                m_World.Outcomes.Set("pay", SdkOutcome.Fail(10012, "pending"));
                break;
            case "cancel":
                // The SDK's code 10009 becomes 10006, while its message passes through unchanged.
                m_World.Outcomes.Set("pay", SdkOutcome.Fail(10009, "no"));
                break;
            case "success":
                // The price is a long and has to arrive as a Lua integer, not a float; math.type
                // in the check tells them apart.
                m_World.Outcomes.Set("pay", SdkOutcome.Succeed() with { Payload = new Dictionary<string, object?> { ["price"] = 499L, ["price_currency_code"] = "EUR" } });
                break;
            case "restore":
                // A restore is answered by a different Java method, so its outcome is set there
                // and not on pay.
                m_World.Outcomes.Set("checkAndRestoreUnfinishedOrder", SdkOutcome.Succeed() with { Payload = new Dictionary<string, object?> { ["sdk_order_id"] = "R-1", ["game_ext_info"] = "" } });
                break;
            case "broken":
                // A text where a number is expected makes reading the answer fail. The script must
                // still hear a failure, code 10024, and the cast error must be logged.
                m_World.Outcomes.Set("pay", SdkOutcome.Succeed() with { Payload = new Dictionary<string, object?> { ["price"] = "a lot" } });
                break;
        }
        m_World.Lua(answer == "restore" ? "ZorvuPlatform.Inst.expoZorvuSDKAPI:RestoreOrder()" : """ZorvuPlatform.Inst.expoZorvuSDKAPI:Pay("12", "s1", "e")""");
        m_World.PumpUntil(() => m_World.Eval<long>("#pays") > 0);
        // Exactly one entry, so an answer passed on twice by then fails here.
        Assert.Equal(1L, m_World.Eval<long>("#pays"));
        Assert.True(m_World.Eval<bool>("pays[1].main"));
        // The check is wrapped in a function so that its t means the answer table.
        Assert.True(m_World.Eval<bool>("(function(t) return " + check + " end)(pays[1].t)"));
        if (answer == "broken") Assert.Contains(m_World.Errors, e => e.Contains("ClassCastException"));
        else Assert.Empty(m_World.Errors);
    }
}
