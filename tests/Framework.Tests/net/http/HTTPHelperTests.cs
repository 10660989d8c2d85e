/*
 * Tests the HTTP helper against a local content server: GETs, form and raw POSTs, file uploads,
 * downloads, images and the game POSTs with their handles. Each test prepares content or a fault
 * on the server, starts a call and steps frames until the callback has stored its result. It then
 * compares that result with the requests the server recorded and the lines logged. Network results
 * arrive while frames are stepped, so a result variable starts as null and is waited for; an
 * upload refused for its files calls back before the method returns. The Lua state builds the
 * tables that the Lua-facing methods take.
 */
using System.Text;
using ContentServing;
using HostEngine;
using NLua;
using Velbrook.Network;

namespace Framework.Tests.Net.Http;

/// <summary>The HTTP helper against the content server on 127.0.0.1, driven by headless frames.</summary>
public sealed class HTTPHelperTests : IDisposable
{
    private readonly NetWorld w = new();
    private readonly Lua m_Lua = new();

    /// <summary>
    /// Text such as the ü in the form test has to pass between Lua and C# unchanged.
    /// </summary>
    public HTTPHelperTests() => m_Lua.State.Encoding = Encoding.UTF8;

    public void Dispose()
    {
        m_Lua.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// The constructor is run as a return statement and the first returned value is the table. It
    /// can name globals set on m_Lua beforehand, which is how the upload tests pass file paths.
    /// </summary>
    private LuaTable Table(string luaConstructor) => (LuaTable)m_Lua.DoString("return " + luaConstructor)[0];

    /// <summary>
    /// Nothing listens on this port, so the connection is refused and no HTTP status exists; the
    /// failure line then shows code 0.
    /// </summary>
    private string UnusedUrl(string path) => "http://127.0.0.1:" + ContentServer.UnusedPort() + "/" + path;

    public enum Outcome
    {
        Ok,
        Missing,
        ServerError,
        Refused,
    }

    /// <summary>
    /// A failed GET still hands over the error body, as with "injected error 500"; only a refused
    /// connection leaves the text empty.
    /// </summary>
    [Theory]
    // outcome, C# form, success, text, code in the failure line
    [InlineData(Outcome.Ok, false, true, "héllo", null)]
    [InlineData(Outcome.Ok, true, true, "héllo", null)]
    [InlineData(Outcome.Missing, false, false, "not found: /docs/missing.txt", "404")]
    [InlineData(Outcome.ServerError, true, false, "injected error 500", "500")]
    [InlineData(Outcome.Refused, false, false, "", "0")]
    public void Get_succeeds_only_without_error_and_with_200_and_hands_the_text_over_either_way(
        Outcome outcome, bool csharp, bool success, string text, string? code)
    {
        w.Server.Put("docs/hello.txt", "héllo");
        if (outcome == Outcome.ServerError) w.Server.FailWith(500, "docs/*");
        var url = outcome switch
        {
            Outcome.Missing => w.Url("docs/missing.txt"),
            Outcome.Refused => UnusedUrl("docs/hello.txt"),
            // The cache-busting query does not change what is served.
            _ => w.Url("docs/hello.txt?timestamp=638000000000000000"),
        };
        (bool Ok, string Text)? got = null;
        // The two forms take the time-out and the callback in opposite order; the results must be
        // the same.
        if (csharp) HTTPHelper.SimpleHttpGetCs(url, 5, (ok, t) => got = (ok, t));
        else HTTPHelper.SimpleHttpGet(url, (ok, t) => got = (ok, t), 5);
        w.StepUntil(() => got is not null, "the GET's callback");
        Assert.Equal((success, text), got!.Value);
        var failureLine = w.Infos.Where(l => l.StartsWith("SimpleHttpGet error", StringComparison.Ordinal)).ToList();
        if (code is null) Assert.Empty(failureLine);
        else Assert.Equal(new[] { "SimpleHttpGet error, code: " + code + ", url: " + url }, failureLine);
    }

    [Fact]
    public void Get_with_a_time_out_gives_up_on_a_stalled_server_and_calls_back_once()
    {
        w.Server.Put("slow.txt", "never arrives");
        w.Server.StallAfter(-1, "slow.txt");
        var calls = new List<(bool, string)>();
        // The time-out is one second, and the server sends nothing at all for this path.
        HTTPHelper.SimpleHttpGetCs(w.Url("slow.txt"), 1, (ok, t) => calls.Add((ok, t)));
        w.StepUntil(() => calls.Count > 0, "the time-out");
        // The extra frames give a second callback the chance to appear, so the list comparison
        // below proves that there was just one.
        w.StepFrames(5);
        Assert.Equal(new[] { (false, "") }, calls);
        Assert.Contains("SimpleHttpGet error, code: 0, url: " + w.Url("slow.txt"), w.Infos);
    }

    [Fact]
    public void Form_posts_send_one_field_per_entry_and_from_a_table_only_its_string_pairs()
    {
        w.Server.Put("api/form", "saved");
        (bool, string)? fromDict = null, fromTable = null;
        // The values hold a space, an ampersand and an equals sign, so they come back intact only
        // if they were escaped in the body.
        HTTPHelper.SimpleHttpPost(w.Url("api/form"), new Dictionary<string, string> { ["name"] = "Ann Lee", ["q"] = "a&b=c" }, (ok, t) => fromDict = (ok, t));
        w.StepUntil(() => fromDict is not null, "the dictionary POST");
        // Four entries go in and two are sent: level has a number as its value and [3] a number as
        // its key, so both are left out. The id stays because '7' is a string.
        HTTPHelper.SimpleHttpPostLua(w.Url("api/form"), Table("{ id = '7', level = 12, [3] = 'x', tag = 'ü' }"), (ok, t) => fromTable = (ok, t));
        w.StepUntil(() => fromTable is not null, "the table POST");

        Assert.Equal((true, "saved"), fromDict!.Value);
        Assert.Equal((true, "saved"), fromTable!.Value);
        var requests = w.Server.Requests;
        Assert.All(requests, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("application/x-www-form-urlencoded", r.Header("Content-Type"));
        });
        // The second POST started only after the first had finished, so the requests are in this
        // order.
        Assert.Equal(new Dictionary<string, string> { ["name"] = "Ann Lee", ["q"] = "a&b=c" }, requests[0].FormFields());
        Assert.Equal(new Dictionary<string, string> { ["id"] = "7", ["tag"] = "ü" }, requests[1].FormFields());
    }

    [Fact]
    public void A_failed_form_post_reports_false_with_the_body_and_logs_the_post_line()
    {
        w.Server.FailWith(503, "api/form");
        (bool, string)? got = null;
        HTTPHelper.SimpleHttpPost(w.Url("api/form"), new Dictionary<string, string> { ["a"] = "1" }, (ok, t) => got = (ok, t));
        w.StepUntil(() => got is not null, "the POST");
        Assert.Equal((false, "injected error 503"), got!.Value);
        Assert.Contains("SimpleHttpPostImpl error, code: 503, url: " + w.Url("api/form"), w.Infos);
    }

    [Fact]
    public void Raw_post_sends_the_bytes_as_they_are_and_reports_the_answer()
    {
        w.Server.Put("api/json", "{\"ok\":true}");
        // The zero byte and 0xFF, which is not valid UTF-8, would show any detour through text.
        var body = new byte[] { 0x7B, 0x00, 0xFF, 0x22, 0x7D };
        (bool, string)? got = null, missing = null;
        HTTPHelper.HttpPostJsonLua(w.Url("api/json"), body, (ok, t) => got = (ok, t));
        HTTPHelper.HttpPostJsonLua(w.Url("api/none"), body, (ok, t) => missing = (ok, t));
        // Both POSTs are under way together and may reach the server in either order, so the
        // request is picked by its path below.
        w.StepUntil(() => got is not null && missing is not null, "both raw POSTs");
        Assert.Equal((true, "{\"ok\":true}"), got!.Value);
        Assert.False(missing!.Value.Item1);
        var sent = w.Server.Requests.Single(r => r.Path == "api/json");
        Assert.Equal(body, sent.Body);
        Assert.Contains("HttpPostJsonImpl error, code: 404, url: " + w.Url("api/none"), w.Infos);
    }

    [Fact]
    public void Upload_sends_the_fields_and_one_file_part_per_entry()
    {
        w.Server.Put("api/upload", "got it");
        var log = Path.Combine(w.Fw.Dir, "logs", "run.log");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        File.WriteAllBytes(log, [1, 2, 3, 0, 255]);
        var crash = Path.Combine(w.Fw.Dir, "crash.json");
        File.WriteAllText(crash, "{\"c\":1}");
        // Handing the paths over as globals avoids having to escape them inside Lua source text.
        m_Lua["logPath"] = log;
        m_Lua["crashPath"] = crash;
        (bool, string)? got = null;
        // The first table maps part names to file paths, the second holds plain fields. The number
        // n is dropped like the non-string form entries, which leaves three parts: log, crash and
        // uid.
        HTTPHelper.HttpPostUploadFileLua(w.Url("api/upload"), Table("{ log = logPath, crash = crashPath }"), Table("{ uid = 'u1', n = 5 }"), (ok, t) => got = (ok, t));
        w.StepUntil(() => got is not null, "the upload");

        Assert.Equal((true, "got it"), got!.Value);
        var parts = w.Server.Requests.Single().MultipartParts().ToDictionary(p => p.Name);
        Assert.Equal(new[] { "crash", "log", "uid" }, parts.Keys.Order());
        Assert.Equal("u1", parts["uid"].Text);
        // A plain field carries no file name, which tells it apart from the file parts.
        Assert.Null(parts["uid"].FileName);
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, parts["log"].Data);
        Assert.Equal("{\"c\":1}", parts["crash"].Text);
        Assert.All(new[] { parts["log"], parts["crash"] }, p =>
        {
            Assert.Equal("text/json", p.FileName);
            Assert.Equal("application/octet-stream", p.ContentType);
        });
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("outside")]
    public void Upload_with_a_file_it_may_not_read_answers_at_once_and_sends_nothing(string kind)
    {
        var present = Path.Combine(w.Fw.Dir, "present.txt");
        File.WriteAllText(present, "x");
        // A file that exists but lies outside the app's data folders counts as missing.
        var other = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(other, "secret");
        try
        {
            m_Lua["present"] = present;
            m_Lua["other"] = kind == "missing" ? Path.Combine(w.Fw.Dir, "gone.txt") : other;
            (bool, string)? got = null;
            // One entry is readable and one is not; a single bad file must stop the whole upload.
            // The null stands for no extra fields.
            HTTPHelper.HttpPostUploadFileLua(w.Url("api/upload"), Table("{ a = present, b = other }"), null, (ok, t) => got = (ok, t));
            // Checked before any frame is stepped, so the callback must have run inside the call.
            Assert.Equal((false, "File not exist"), got);
            // Gives a request that was sent after all the time to reach the server before the
            // count is taken.
            w.StepFrames(10);
            Assert.Equal(0, w.Server.CountRequests());
        }
        finally
        {
            // This file lies directly in the temporary folder, outside the test's own directory,
            // so it is deleted here even when an assertion fails.
            File.Delete(other);
        }
    }

    [Fact]
    public void Upload_impl_sends_the_body_with_its_own_content_type()
    {
        w.Server.Put("api/raw", "ok");
        var form = new WWWForm();
        form.AddField("ignored", "the body replaces the form's fields");
        (bool, string)? got = null;
        var task = HTTPHelper.HttpPostUploadFileImpl(w.Url("api/raw"), form, Encoding.UTF8.GetBytes("[1,2]"), "application/json", (ok, t) => got = (ok, t));
        // The method returns a coroutine, which has to be started before it can send anything.
        w.Boot.StartCoroutine(task);
        w.StepUntil(() => got is not null, "the upload");
        Assert.Equal((true, "ok"), got!.Value);
        var sent = w.Server.Requests.Single();
        Assert.Equal("application/json", sent.Header("Content-Type"));
        Assert.Equal("[1,2]", sent.BodyText);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("missing")]
    [InlineData("cut")]
    public void Download_gives_the_bytes_or_null(string kind)
    {
        // The cast keeps the low eight bits, so the pattern wraps: i = 36 gives 252 and i = 37
        // gives 259 - 256 = 3.
        var data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        w.Server.Put("files/blob.bin", data);
        if (kind == "cut") w.Server.CutAfter(1000, "files/blob.bin");
        var url = w.Url(kind == "missing" ? "files/none.bin" : "files/blob.bin");
        (bool Ok, byte[]? Bytes)? got = null;
        HTTPHelper.DownloadFileFromURL(url, (ok, bytes) => got = (ok, bytes));
        w.StepUntil(() => got is not null, "the download");
        if (kind == "ok")
        {
            Assert.True(got!.Value.Ok);
            Assert.Equal(data, got.Value.Bytes);
            return;
        }
        Assert.False(got!.Value.Ok);
        Assert.Null(got.Value.Bytes);
        var line = Assert.Single(w.Infos, l => l.StartsWith("DownloadFileFromURL error", StringComparison.Ordinal));
        // A cut download logs code 200 because the status had arrived before the connection broke;
        // the code alone does not prove success.
        Assert.StartsWith("DownloadFileFromURL error, code: " + (kind == "missing" ? "404" : "200") + ", url: " + url + ",error: ", line);
    }

    [Fact]
    public void Image_download_makes_a_fresh_texture_of_the_picture_or_gives_null_with_a_warning()
    {
        w.Server.Put("img/ok.png", TestPng.Gradient(4, 3));
        w.Server.Put("img/bad.png", "not a picture");
        // Keyed by name because the three downloads may finish in any order.
        var results = new Dictionary<string, Texture2D?>();
        HTTPHelper.WWWTexture(w.Url("img/ok.png"), t => results["ok"] = t);
        HTTPHelper.WWWTexture(w.Url("img/bad.png"), t => results["bad"] = t);
        HTTPHelper.WWWTexture(w.Url("img/none.png"), t => results["none"] = t);
        w.StepUntil(() => results.Count == 3, "three image callbacks");

        var tex = results["ok"]!;
        Assert.True(EngineObject.IsAlive(tex));
        Assert.Equal((4, 3), (tex.width, tex.height));
        // Row 0 of a texture is the bottom row of the picture.
        Assert.Equal(Color.FromBytes(3 * 40, 2 * 40, 200, 255), tex.GetPixel(3, 0));
        // The picture is 3 rows high, so texture row 2 is its top row, where the green value is 0;
        // the bottom row above has 2 * 40 = 80.
        Assert.Equal(Color.FromBytes(0, 0, 200, 255), tex.GetPixel(0, 2));
        Assert.Null(results["bad"]);
        Assert.Null(results["none"]);
        var warnings = w.Log.Texts(LogType.Warning).Where(l => l.StartsWith("LoadTextureFromURL faild: ", StringComparison.Ordinal)).ToList();
        // One warning each for the undecodable file and the missing one; the good picture logs
        // none.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, l => l.EndsWith(" " + w.Url("img/none.png"), StringComparison.Ordinal));
    }

    [Fact]
    public void Image_download_decodes_jpeg_as_well_as_png_and_refuses_a_size_the_data_cannot_hold()
    {
        w.Server.Put("img/photo.jpg", TestJpeg.Solid(8, 4, 0, 255, 0));
        // A PNG header of 8192x8192 with a few bytes of data behind it.
        var huge = TestPng.Gradient(1, 1);
        // In a PNG, 8 signature bytes, a 4-byte length and the 4-byte chunk type come before the
        // width at offset 16; the height follows at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 8192);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 8192);
        // The header's checksum sits at 29 and covers 17 bytes from offset 12: 4 of type and 13 of
        // data. It is computed again so that the picture is refused for its size and not for a bad
        // checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), HostEngine.Assets.Crc32.Compute(huge.AsSpan(12, 17)));
        w.Server.Put("img/huge.png", huge);
        var results = new Dictionary<string, Texture2D?>();
        HTTPHelper.WWWTexture(w.Url("img/photo.jpg"), t => results["jpeg"] = t);
        HTTPHelper.WWWTexture(w.Url("img/huge.png"), t => results["huge"] = t);
        w.StepUntil(() => results.Count == 2, "two image callbacks");

        var tex = results["jpeg"]!;
        Assert.Equal((8, 4), (tex.width, tex.height));
        var c = tex.GetPixel(2, 1);
        // JPEG is lossy, so the green is compared within a small margin.
        Assert.True(c.G8 > 250 && c.R8 < 5 && c.B8 < 5, c.ToString());
        Assert.Null(results["huge"]);
        Assert.Contains(w.Log.Texts(LogType.Warning), l => l.StartsWith("LoadTextureFromURL faild: PNG: image data ends early", StringComparison.Ordinal) && l.Contains("cannot hold"));
    }

    [Fact]
    public void Game_posts_return_handles_and_report_to_the_callback_then_the_script_handler()
    {
        w.Server.Put("game/rpc", "pong");
        var order = new List<string>();
        HTTPHelper.GameHttpHandler = (h, code, err, text) => order.Add($"handler {h} {code} {err ?? "nil"} {text}");
        var first = HTTPHelper.GameHttpPostLuaBytes(w.Url("game/rpc"), "sess-9", [1, 2, 3], (code, err, text) => order.Add($"cb1 {code} {err ?? "nil"} {text}"));
        // One POST adds two entries, first from its own callback and then from the script handler.
        w.StepUntil(() => order.Count == 2, "the first POST");
        // Reading the property takes the next number: the first POST got 1, this read gets 2 and
        // the second POST gets 3.
        var used = HTTPHelper.luaHttpHandle;
        // Without a callback only the script handler reports, so the list grows by one. The empty
        // session id sends no SessionId header.
        var second = HTTPHelper.GameHttpPostLuaString(w.Url("game/rpc"), "", "héllo", null);
        w.StepUntil(() => order.Count == 3, "the second POST");

        Assert.Equal((1, 2, 3), (first, used, second));
        Assert.Equal(new[] { "cb1 200 nil pong", "handler 1 200 nil pong", "handler 3 200 nil pong" }, order);
        var sent = w.Server.Requests;
        Assert.Equal("sess-9", sent[0].Header("SessionId"));
        Assert.Null(sent[1].Header("SessionId"));
        Assert.All(sent, r => Assert.Equal("application/x-www-form-urlencoded", r.Header("Content-Type")));
        Assert.Equal(new byte[] { 1, 2, 3 }, sent[0].Body);
        Assert.Equal("héllo", sent[1].BodyText);
    }

    [Fact]
    public void A_new_run_starts_with_handle_1_and_without_the_last_run_s_script_handler()
    {
        // Leaves behind a handler and two used numbers, which the new world must clear.
        HTTPHelper.GameHttpHandler = (_, _, _, _) => { };
        _ = HTTPHelper.luaHttpHandle;
        _ = HTTPHelper.luaHttpHandle;

        // Creating a world begins a new run and resets the helper's static state, as the
        // assertions below require.
        using var next = new FrameworkWorld();

        Assert.Null(HTTPHelper.GameHttpHandler);
        Assert.Equal(1, HTTPHelper.luaHttpHandle);
    }

    [Fact]
    public void A_game_post_to_a_stalled_server_times_out_with_code_0_and_the_engine_error()
    {
        w.Server.StallAfter(-1, "game/rpc");
        var got = new List<string>();
        HTTPHelper.GameHttpHandler = (h, code, err, text) => got.Add($"handler {h} {code} {err} [{text}]");
        // No time-out is passed here, so the helper's own limit has to end the wait.
        HTTPHelper.GameHttpPostLuaBytes(w.Url("game/rpc"), "s", [9], (code, err, text) => got.Add($"cb {code} {err} [{text}]"));
        w.StepUntil(() => got.Count == 2, "the time-out");
        // Callback and handler both get code 0, the engine's error text and an empty body, in the
        // same order as on success.
        Assert.Equal(new[] { "cb 0 Request timeout []", "handler 1 0 Request timeout []" }, got);
    }
}
