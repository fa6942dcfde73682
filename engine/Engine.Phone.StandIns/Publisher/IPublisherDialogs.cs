namespace Engine.Phone.Publisher;

/// <summary>
/// The publisher's own login and payment dialogs. A host with a window implements this and sets
/// <see cref="DesktopPublisherSdk.Dialogs"/>; the SDK then lets the player choose the outcome instead of the
/// scenario. Each dialog calls <c>done</c> exactly once, on the main thread.
/// </summary>
public interface IPublisherDialogs
{
    void ShowLogin(PublisherAccount account, Action<PublisherBehaviour> done);

    void ShowPayment(string orderJson, Action<PublisherBehaviour> done);
}
