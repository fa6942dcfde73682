using Engine.Events;

namespace GameCommon;

/// <summary>
/// Development runs: the packages in <see cref="Packages"/> were patched to a new version while the game runs, and the
/// resource manager has dropped the assets it had loaded from their replaced bundles. The game code reads again what it
/// keeps from them (UI packages, tables, pictures) and builds the current screen anew.
/// </summary>
public class ContentReloadedEventMessage : IEventMessage
{
    /// <summary>The names of the packages that changed.</summary>
    public IReadOnlyList<string> Packages = Array.Empty<string>();

    /// <summary>Delivers the message for <paramref name="packages"/> at once to every listener.</summary>
    public static void SendEventMessage(IReadOnlyList<string> packages) => EventHub.Send(new ContentReloadedEventMessage { Packages = packages });
}
