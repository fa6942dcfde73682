using System.Collections;

namespace GameCommon;

/// <summary>The SDK's lifecycle operations.</summary>
public interface ISDK
{
    /// <summary>
    /// Initialises the SDK; a routine that ends once the SDK can be used (with the publisher's SDK: once it reported a
    /// successful initialisation, with no time-out).
    /// </summary>
    IEnumerator Initialize();

    /// <summary>Asks the SDK to exit.</summary>
    /// <param name="exitCallback">
    /// Called with the SDK's answer (the result record with the publisher's SDK, the empty text without); may be null.
    /// </param>
    void ExitSDK(Action<object?>? exitCallback);

    /// <summary>
    /// Logs in as a routine that ends once an account is logged in, checked once per frame with no time-out.
    /// </summary>
    IEnumerator LoginSDKEnumerator();

    /// <summary>Shows the login.</summary>
    /// <param name="loginCallback">
    /// Called with the outcome (the publisher's result record, failures included); may be null. Without a publisher SDK
    /// it is never called.
    /// </param>
    void LoginSDK(Action<object?>? loginCallback);

    /// <summary>Logs the current account out.</summary>
    void Logout();

    /// <summary>Switches to another account.</summary>
    /// <param name="callback">Called with (true when the switch succeeded, the SDK's message); may be null.</param>
    void SwitchAccount(Action<bool, string>? callback);

    /// <summary>Tells the SDK the application is quitting.</summary>
    void QuitApp();
}
