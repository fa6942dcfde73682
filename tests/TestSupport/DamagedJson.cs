using System.Text.Json.Nodes;
using Engine.Json;

namespace TestSupport;

/// <summary>
/// The damaged forms every reader of outside JSON is tried with, made from a good text (a JSON object) and one of its
/// keys: the key given twice with a bad value first (a reader that keeps the last value reads the good text), the key
/// holding a value of the wrong type, the text cut in half, and an empty text.
/// </summary>
public static class DamagedJson
{
    public const string RepeatedKey = "repeated key";
    public const string WrongType = "wrong type";
    public const string Truncated = "truncated";
    public const string Empty = "empty";

    public static readonly string[] Faults = [RepeatedKey, WrongType, Truncated, Empty];

    /// <summary>The form of <paramref name="good"/> with <paramref name="fault"/> in it.</summary>
    /// <param name="key">A key of the good text's top-level object.</param>
    /// <param name="wrongValue">JSON of a type the reader does not accept for <paramref name="key"/>.</param>
    public static string Make(string fault, string good, string key, string wrongValue)
    {
        var root = JsonInput.Parse(good) as JsonObject ?? throw new ArgumentException("the good text must be an object", nameof(good));
        if (!root.ContainsKey(key)) throw new ArgumentException($"the good text has no key {key}", nameof(key));
        var body = good.TrimStart();
        return fault switch
        {
            RepeatedKey => "{" + JsonValue.Create(key).ToJsonString() + ":" + wrongValue + "," + body[1..],
            WrongType => WithValue(root, key, wrongValue),
            Truncated => good[..(good.Length / 2)],
            Empty => "",
            _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
        };
    }

    private static string WithValue(JsonObject root, string key, string wrongValue)
    {
        root[key] = JsonInput.Parse(wrongValue);
        return root.ToJsonString();
    }
}
