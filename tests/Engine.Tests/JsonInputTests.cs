/*
 * Pins down which JSON text the reader accepts and how numbers are read from the result. Parse
 * turns a string or UTF-8 bytes into System.Text.Json nodes, and bad text has to fail there, not
 * at a later access. The TryGet methods then read a number from a node and report failure by their
 * return value.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Tests;

public class JsonInputTests
{
    [Theory]
    [InlineData("""{"a":1,"a":2}""", """{"a":2}""")]
    [InlineData("""{"x":{"k":"old","k":"new"},"y":[{"z":1,"z":null}]}""", """{"x":{"k":"new"},"y":[{"z":null}]}""")]
    [InlineData("""{"a":{"b":1},"a":[true]}""", """{"a":[true]}""")]
    [InlineData("""[1,"two",null,1.50]""", """[1,"two",null,1.50]""")]
    public void RepeatedKeysKeepTheLastValueAndTheDocumentStaysUsable(string text, string expected)
    {
        var node = JsonInput.Parse(text);
        // Comparing text shows that a later value replaces the earlier one whole, with no merging,
        // and that 1.50 keeps its trailing zero.
        Assert.Equal(expected, node!.ToJsonString());
        Assert.Equal(expected, JsonInput.Parse(System.Text.Encoding.UTF8.GetBytes(text))!.ToJsonString());
    }

    [Fact]
    public void ValuesReadAsTheNodeModelReadsThem()
    {
        var obj = (JsonObject)JsonInput.Parse("""{"i":300,"d":300.0,"s":"300","b":true}""")!;
        Assert.Equal(300, obj["i"]!.GetValue<int>());
        Assert.Equal(300.0, obj["d"]!.GetValue<double>());
        Assert.Equal("300", obj["s"]!.GetValue<string>());
        Assert.Equal(JsonValueKind.True, obj["b"]!.GetValueKind());
        // The literal null gives a null reference, so a null node alone does not mean that parsing
        // failed.
        Assert.Null(JsonInput.Parse("null"));
    }

    /// <summary>
    /// The last three inputs hold lone surrogates: the escapes are well formed but make no valid
    /// string, whether in a value, a key or an array item.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1}")]
    [InlineData("[\"ok\",\"\\ud800x\"]")]
    public void MalformedTextFailsAtTheRead(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonInput.Parse(text));
        Assert.False(JsonInput.TryParse(text, out var node, out var error));
        Assert.Null(node);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// A null expectation means that read must fail. 7.0 and 7e0 count as whole by value, 1e20 is
    /// too large for a long but still reads as a double, and the string "7" is not converted.
    /// </summary>
    [Theory]
    [InlineData("7", 7L, 7.0)]
    [InlineData("7.0", 7L, 7.0)]
    [InlineData("7e0", 7L, 7.0)]
    [InlineData("-2.000", -2L, -2.0)]
    [InlineData("9223372036854775807", long.MaxValue, 9223372036854775807.0)]
    [InlineData("7.5", null, 7.5)]
    [InlineData("1e20", null, 1e20)]
    [InlineData("\"7\"", null, null)]
    [InlineData("true", null, null)]
    [InlineData("[7]", null, null)]
    [InlineData("null", null, null)]
    public void NumbersReadAlikeWhetherWrittenIntegralOrFractional(string text, long? whole, double? number)
    {
        var node = JsonInput.Parse(text);
        Assert.Equal(whole.HasValue, JsonInput.TryGetInt64(node, out var l));
        // A failed read leaves 0 in the out value.
        Assert.Equal(whole ?? 0, l);
        Assert.Equal(number.HasValue, JsonInput.TryGetDouble(node, out var d));
        Assert.Equal(number ?? 0, d);
        // The pattern is false for null as well, so an int read must refuse both failed cases and
        // long.MaxValue.
        Assert.Equal(whole is >= int.MinValue and <= int.MaxValue, JsonInput.TryGetInt32(node, out _));
    }

    [Fact]
    public void DeepNestingIsRefusedNotOverflowed()
    {
        var deep = new string('[', 100_000) + new string(']', 100_000);
        // A stack overflow cannot be caught and would end the test process, so the depth has to be
        // refused with an exception.
        Assert.ThrowsAny<JsonException>(() => JsonInput.Parse(deep));
    }
}
