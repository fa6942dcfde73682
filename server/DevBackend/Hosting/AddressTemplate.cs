namespace DevBackend.Hosting;

/// <summary>Texts of the settings may name a published address as {name} ({http}, {tcp}, ...); unknown names become "".</summary>
public static class AddressTemplate
{
    public static string Expand(string text, IReadOnlyDictionary<string, string> addresses)
    {
        var start = text.IndexOf('{', StringComparison.Ordinal);
        while (start >= 0)
        {
            var end = text.IndexOf('}', start + 1);
            if (end < 0) break;
            var name = text.Substring(start + 1, end - start - 1);
            var value = addresses.TryGetValue(name, out var a) ? a : "";
            text = text[..start] + value + text[(end + 1)..];
            start = text.IndexOf('{', start + value.Length);
        }
        return text;
    }
}
