using System.Text;

namespace PackBuilder.Tests;

public sealed class ContentValidatorTests : IDisposable
{
    private readonly TempFolder _temp = new("content-check-");

    public void Dispose() => _temp.Dispose();

    [Theory]
    // JSON that does not parse, and a key twice in one object.
    [InlineData("{\n  \"a\": 1,\n  \"b\": 2,,\n}", 3, "',' is an invalid start of a property name")]
    [InlineData("{\n  \"a\": [1, 2\n}", 3, "'}' is invalid")]
    [InlineData("{ \"a\": 1,\n  \"a\": 2 }", 2, "key \"a\" is in one object twice")]
    // UI packages: the package's name, each element's type and name, a component reference within the package.
    [InlineData("{ \"components\": {} }", 1, "UI package has no \"name\"")]
    [InlineData("{ \"name\": \"P\", \"components\": { \"A\": { \"children\": [\n  { \"name\": \"t\" } ] } } }", 2, "an element has no \"type\"")]
    [InlineData("{ \"name\": \"P\", \"components\": { \"A\": { \"children\": [\n  { \"type\": \"panel\", \"name\": \"p\", \"children\": [\n    { \"type\": \"text\" } ] } ] } } }", 3, "an element has no \"name\"")]
    [InlineData("{ \"name\": \"P\", \"components\": { \"A\": { \"children\": [\n  { \"type\": \"component\", \"name\": \"c\", \"component\": \"B\" } ] } } }", 2, "component \"B\" is not in this package")]
    // Tables: rows keyed by "id".
    [InlineData("{ \"skills\": [\n  { \"id\": 1 },\n  { \"id\": 2 },\n  { \"id\": 1 } ] }", 4, "id 1 is in the table twice (rows 1 and 3)")]
    [InlineData("[\n  { \"id\": 1 },\n  { \"name\": \"x\" } ]", 3, "a table row has no \"id\"")]
    public void BrokenJsonIsReportedWithItsLine(string json, int line, string message)
    {
        var problems = ContentValidator.CheckJson("P/x.json", Encoding.UTF8.GetBytes(json));
        var problem = Assert.Single(problems);
        Assert.Equal(("P/x.json", line), (problem.File, problem.Line));
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheShippedContentPassesAndOtherFilesAndDotFoldersAreNotChecked()
    {
        Assert.Empty(ContentValidator.Check(Repo.PathOf("game", "content", "packages")));
        var dir = _temp.Sub("Pkg");
        Directory.CreateDirectory(Path.Combine(dir, ".art"));
        File.WriteAllText(Path.Combine(dir, ".art", "draft.json"), "{");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "{");
        File.WriteAllText(Path.Combine(dir, "ok.json"), "\uFEFF{ \"list\": [1, 1], \"rows\": [{ \"id\": 1 }, { \"id\": 2 }] }");
        Assert.Empty(ContentValidator.Check(dir));
    }

    [Fact]
    public void PublishRefusesBrokenContentAndWritesNothing()
    {
        var content = _temp.Sub("content");
        Directory.CreateDirectory(Path.Combine(content, "A", "Assets"));
        File.WriteAllText(Path.Combine(content, "A", "Assets", "good.json"), "{}");
        Directory.CreateDirectory(Path.Combine(content, "B", "Assets", "UI"));
        File.WriteAllText(Path.Combine(content, "B", "Assets", "UI", "Screens.json"), "{ \"name\": \"S\",\n \"components\": { } ");
        var output = _temp.Sub("out");
        var err = new StringWriter();
        var code = Cli.Run(new[] { "build", "--content", content, "--output", output, "--key", Key() }, new StringWriter(), err);
        Assert.Equal(Cli.BuildFailed, code);
        Assert.Contains("content refused, nothing is published:", err.ToString(), StringComparison.Ordinal);
        Assert.Contains("B/Assets/UI/Screens.json(2): ", err.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(output, "StandaloneWindows64")), "a package was built");
    }

    private string Key()
    {
        var key = _temp.Sub("keys", "k.pem");
        Assert.Equal(Cli.Ok, Cli.Run(new[] { "keygen", "--key", key }, new StringWriter(), new StringWriter()));
        return key;
    }
}
