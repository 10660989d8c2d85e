/*
 * Fixes which .NET types JSON text turns into, since the later conversion to Lua depends on them.
 * Read and TryRead are run on the same bad input and must agree: the first throws a JsonException,
 * the second returns false with a null value.
 */
using System.Text.Json;
using Framework.Core;

namespace Framework.Tests.Core.Json;

public class JsonReaderTests
{
    /// <summary>
    /// The second row is the smallest long and the third lies one above the largest, so it becomes
    /// a double. 1.0 and 1e3 are whole numbers, yet their notation makes them doubles.
    /// </summary>
    [Theory]
    [InlineData("1", typeof(long))]
    [InlineData("-9223372036854775808", typeof(long))]
    [InlineData("9223372036854775808", typeof(double))]
    [InlineData("1.0", typeof(double))]
    [InlineData("1e3", typeof(double))]
    [InlineData("\"1\"", typeof(string))]
    [InlineData("true", typeof(bool))]
    [InlineData("[]", typeof(List<object>))]
    [InlineData("{}", typeof(Dictionary<string, object>))]
    public void Values_take_the_shape_the_Lua_conversion_expects(string json, Type expected)
    {
        Assert.IsType(expected, JsonReader.Read(json));
    }

    [Fact]
    public void Objects_keep_member_order_and_nest()
    {
        var root = Assert.IsType<Dictionary<string, object>>(JsonReader.Read("{\"z\":null,\"a\":[1,{\"b\":2.5}]}"));

        // z comes before a, so a reader that sorted its keys would fail here.
        Assert.Equal(["z", "a"], root.Keys);
        Assert.Null(root["z"]);
        var list = Assert.IsType<List<object>>(root["a"]);
        Assert.Equal(1L, list[0]);
        Assert.Equal(2.5, Assert.IsType<Dictionary<string, object>>(list[1])["b"]);
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("nope")]
    // Valid syntax, but the escapes spell no text: lone surrogates.
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"ok\": [1, \"a\\udc00b\"]}")]
    [InlineData("{\"\\ud800\": 1}")]
    public void Malformed_text_throws_and_TryRead_says_no(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonReader.Read(json));
        Assert.False(JsonReader.TryRead(json, out var value));
        Assert.Null(value);
    }
}
