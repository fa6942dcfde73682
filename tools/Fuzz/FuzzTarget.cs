namespace Fuzz;

/// <summary>
/// One parser of outside input: the real inputs the corpus starts from, the call that feeds it one input, and the
/// failures its callers expect (those count as handled; any other exception is a finding).
/// </summary>
public sealed class FuzzTarget
{
    public FuzzTarget(string name, IReadOnlyList<byte[]> seeds, Func<byte[], string> run, params Type[] expectedFailures)
    {
        Name = name;
        Seeds = seeds;
        Run = run;
        ExpectedFailures = expectedFailures;
    }

    public string Name { get; }

    public IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Feeds one input; returns a short outcome text (what kind of answer it gave), used to grow the corpus.</summary>
    public Func<byte[], string> Run { get; }

    public IReadOnlyList<Type> ExpectedFailures { get; }

    public bool IsExpected(Exception e) => ExpectedFailures.Any(t => t.IsInstanceOfType(e));
}
