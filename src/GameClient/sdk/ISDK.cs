/*
 * Declares the SDK lifecycle as two coroutines, which advance only while iterated, and direct
 * calls, some answering through optional callbacks.
 */
using System.Collections;

namespace GameCommon;

/// <summary>The SDK's lifecycle operations.</summary>
public interface ISDK
{
    IEnumerator Initialize();

    void ExitSDK(Action<object?>? exitCallback);

    IEnumerator LoginSDKEnumerator();

    void LoginSDK(Action<object?>? loginCallback);

    void Logout();

    void SwitchAccount(Action<bool, string>? callback);

    void QuitApp();
}
