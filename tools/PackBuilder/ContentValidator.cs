using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PackBuilder;

/// <summary>One reason a content file cannot be packed: the file, its line (1-based) and what is wrong.</summary>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}({Line.ToString(CultureInfo.InvariantCulture)}): {Message}";
}

/// <summary>
/// Checks the content a package is built from, so that broken content is never signed: every JSON file must parse and
/// hold no key twice in one object; a UI package (a JSON object whose "components" is an object) must name itself and
/// give every element a type and a name, and every "component" element must name a component of the package;
/// a table (an array of rows, objects with an "id") must hold rows only, with no id twice.
/// </summary>
public static class ContentValidator
{
    /// <summary>The problems of every JSON file under <paramref name="contentDir"/> (files and folders whose names start
    /// with '.' are not content), named relative to <paramref name="nameBase"/> (the content folder when null).</summary>
    public static IReadOnlyList<ContentProblem> Check(string contentDir, string? nameBase = null)
    {
        var problems = new List<ContentProblem>();
        if (!Directory.Exists(contentDir)) return problems;
        foreach (var file in ContentFiles(contentDir).Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
            problems.AddRange(CheckJson(Path.GetRelativePath(nameBase ?? contentDir, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file)));
        return problems;
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> listing every problem of the content folders when there are any.</summary>
    public static void Require(IEnumerable<string> contentDirs, string? nameBase = null)
    {
        var problems = contentDirs.SelectMany(d => Check(d, nameBase)).ToList();
        if (problems.Count > 0)
            throw new InvalidOperationException("content refused, nothing is published:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>The problems of one JSON file's bytes.</summary>
    public static IReadOnlyList<ContentProblem> CheckJson(string name, byte[] utf8)
    {
        var problems = new List<ContentProblem>();
        if (utf8.AsSpan().StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var lines = new LineMap(utf8);
        Dictionary<string, long> offsets;
        try
        {
            offsets = Walk(utf8, name, lines, problems);
        }
        catch (JsonException e)
        {
            problems.Add(new ContentProblem(name, (int)(e.LineNumber ?? 0) + 1, Plain(e.Message)));
            return problems;
        }
        if (problems.Count > 0) return problems;
        var root = JsonNode.Parse(utf8);
        int LineOf(string path) => offsets.TryGetValue(path, out var at) ? lines.LineOf(at) : 1;
        void Add(string path, string message) => problems.Add(new ContentProblem(name, LineOf(path), message));
        if (root is JsonObject { } widgets && widgets["components"] is JsonObject components) CheckWidgetPackage(widgets, components, Add);
        CheckTables(root, "$", Add);
        return problems;
    }

    private static void CheckWidgetPackage(JsonObject package, JsonObject components, Action<string, string> add)
    {
        if (package["name"] is not JsonValue n || !n.TryGetValue<string>(out var name) || name.Length == 0)
            add("$", "UI package has no \"name\"");
        foreach (var (componentName, component) in components)
        {
            var path = "$.components." + componentName;
            if (component is not JsonObject c)
            {
                add(path, $"component \"{componentName}\" is not an object");
                continue;
            }
            CheckChildren(c, path, components, add);
        }
    }

    private static void CheckChildren(JsonObject parent, string path, JsonObject components, Action<string, string> add)
    {
        if (parent["children"] is null) return;
        if (parent["children"] is not JsonArray children)
        {
            add(path + ".children", "\"children\" is not a list");
            return;
        }
        for (var i = 0; i < children.Count; i++)
        {
            var at = $"{path}.children[{i.ToString(CultureInfo.InvariantCulture)}]";
            if (children[i] is not JsonObject e)
            {
                add(at, "an element is not an object");
                continue;
            }
            // Which types exist is the UI toolkit's business (it grows); the package must at least name one.
            var type = e["type"] is JsonValue tv && tv.TryGetValue<string>(out var t) && t.Length > 0 ? t : null;
            if (type == null) add(at, "an element has no \"type\"");
            if (e["name"] is not JsonValue nv || !nv.TryGetValue<string>(out var elementName) || elementName.Length == 0)
                add(at, "an element has no \"name\"");
            if (type == "component" && e["component"] is JsonValue cv && cv.TryGetValue<string>(out var target)
                && !target.Contains('/', StringComparison.Ordinal) && !components.ContainsKey(target))
                add(at, $"component \"{target}\" is not in this package");
            CheckChildren(e, at, components, add);
        }
    }

    // A table is a list of rows keyed by "id": a list whose first item is an object with an "id".
    private static void CheckTables(JsonNode? node, string path, Action<string, string> add)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o) CheckTables(value, path + "." + key, add);
                break;
            case JsonArray a:
                var isTable = a.Count > 0 && a[0] is JsonObject first && first.ContainsKey("id");
                var ids = new Dictionary<string, int>(StringComparer.Ordinal);
                for (var i = 0; i < a.Count; i++)
                {
                    var at = $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]";
                    if (isTable)
                    {
                        if (a[i] is not JsonObject row) add(at, "a table row is not an object");
                        else if (row["id"] is not JsonValue idValue) add(at, "a table row has no \"id\"");
                        else if (ids.TryGetValue(idValue.ToJsonString(), out var before))
                            add(at + ".id", $"id {idValue.ToJsonString()} is in the table twice (rows {before + 1} and {i + 1})");
                        else ids[idValue.ToJsonString()] = i;
                    }
                    CheckTables(a[i], at, add);
                }
                break;
        }
    }

    /// <summary>Reads every token (the reader's syntax errors carry their line) and notes where each value starts; a key
    /// repeated in one object is a problem (readers disagree on which value wins).</summary>
    private static Dictionary<string, long> Walk(byte[] utf8, string name, LineMap lines, List<ContentProblem> problems)
    {
        var offsets = new Dictionary<string, long>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        var frames = new Stack<Frame>();
        string? property = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                property = reader.GetString()!;
                if (!frames.Peek().Keys!.Add(property))
                    problems.Add(new ContentProblem(name, lines.LineOf(reader.TokenStartIndex), $"key \"{property}\" is in one object twice"));
                continue;
            }
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                frames.Pop();
                continue;
            }
            // A value starts: its path is the parent's plus the key or the index.
            string path;
            if (frames.Count == 0) path = "$";
            else if (frames.Peek().Keys != null) path = frames.Peek().Path + "." + property;
            else path = frames.Peek().Path + "[" + (frames.Peek().Index++).ToString(CultureInfo.InvariantCulture) + "]";
            offsets.TryAdd(path, reader.TokenStartIndex);
            if (reader.TokenType == JsonTokenType.StartObject) frames.Push(new Frame(path, new HashSet<string>(StringComparer.Ordinal)));
            else if (reader.TokenType == JsonTokenType.StartArray) frames.Push(new Frame(path, null));
        }
        return offsets;
    }

    private sealed class Frame(string path, HashSet<string>? keys)
    {
        public string Path { get; } = path;
        public HashSet<string>? Keys { get; } = keys;
        public int Index { get; set; }
    }

    /// <summary>Byte offsets to 1-based line numbers.</summary>
    private sealed class LineMap
    {
        private readonly List<long> _starts = new() { 0 };

        public LineMap(byte[] utf8)
        {
            for (var i = 0; i < utf8.Length; i++)
                if (utf8[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            var i = _starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }

    // The reader's message ends with its own position ("LineNumber: 3 | BytePositionInLine: 7."): the line is given apart.
    private static string Plain(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    private static IEnumerable<string> ContentFiles(string dir)
    {
        foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            if (!Path.GetFileName(file).StartsWith('.')) yield return file;
        foreach (var sub in Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal))
            if (!Path.GetFileName(sub).StartsWith('.'))
                foreach (var file in ContentFiles(sub)) yield return file;
    }
}
