namespace Engine.Assets.Delta;

/// <summary>The delta path cannot finish this file; the reason is logged and the whole file is downloaded instead.</summary>
public sealed class DeltaFallbackException : Exception
{
    /// <summary>Makes the exception with the reason that is logged.</summary>
    public DeltaFallbackException(string reason) : base(reason)
    {
    }

    internal DeltaFallbackException(string reason, HttpResponseMessage wholeFile) : base(reason) => WholeFile = wholeFile;

    /// <summary>A server without range support answered a range request with the whole file (HTTP 200): the whole-file
    /// download reads this answer instead of asking again. Its taker disposes it.</summary>
    internal HttpResponseMessage? WholeFile { get; private set; }

    /// <summary>Hands the whole-file answer over once; a second caller gets null.</summary>
    internal HttpResponseMessage? TakeWholeFile()
    {
        var answer = WholeFile;
        WholeFile = null;
        return answer;
    }
}
