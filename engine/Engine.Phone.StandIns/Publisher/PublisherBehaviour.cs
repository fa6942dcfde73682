namespace Engine.Phone.Publisher;

/// <summary>
/// The answer chosen for one method: its outcome, the error code and text of a failure, and optionally the text that
/// replaces the default success answer (a JSON text, a flag such as "0", or a value query's result).
/// </summary>
public sealed record PublisherBehaviour(
    PublisherOutcome Outcome,
    int ErrorCode = PublisherBehaviour.DefaultErrorCode,
    string ErrorText = PublisherBehaviour.DefaultErrorText,
    string? Data = null)
{
    public const int DefaultErrorCode = -1;
    public const string DefaultErrorText = "desktop publisher failure";

    public static PublisherBehaviour Success { get; } = new(PublisherOutcome.Success);

    public static PublisherBehaviour Fail(int code, string text) => new(PublisherOutcome.Failure, code, text);

    public static PublisherBehaviour Cancel { get; } = new(PublisherOutcome.Cancel);

    public static PublisherBehaviour NoAnswer { get; } = new(PublisherOutcome.NoAnswer);

    public static PublisherBehaviour Answer(string data) => new(PublisherOutcome.Success, Data: data);
}
