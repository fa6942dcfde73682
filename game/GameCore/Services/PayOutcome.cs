/*
 * Tells how a payment ended, keeping a cancellation apart from a failure.
 */
namespace GameCore.Services;

public enum PayOutcome
{
    Completed,
    Canceled,
    Failed,
}
