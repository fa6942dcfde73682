namespace Engine.Phone.Publisher;

/// <summary>How the desktop publisher SDK answers a request.</summary>
public enum PublisherOutcome
{
    Success,
    Failure,
    Cancel,
    NoAnswer,
}
