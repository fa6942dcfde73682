using Engine.Events;

namespace GameCommon;

/// <summary>The player's decisions sent back to the patch flow.</summary>
public class UserEventDefine
{
    /// <summary>Retry the package initialisation.</summary>
    public class UserTryInitialize : IEventMessage
    {
        /// <summary>Delivers the decision at once to the patch flow.</summary>
        public static void SendEventMessage() => EventHub.Send(new UserTryInitialize());
    }

    /// <summary>Consent to the download.</summary>
    public class UserBeginDownloadWebFiles : IEventMessage
    {
        /// <summary>Delivers the decision at once to the patch flow.</summary>
        public static void SendEventMessage() => EventHub.Send(new UserBeginDownloadWebFiles());
    }

    /// <summary>Retry the package version request.</summary>
    public class UserTryRequestPackageVersion : IEventMessage
    {
        /// <summary>Delivers the decision at once to the patch flow.</summary>
        public static void SendEventMessage() => EventHub.Send(new UserTryRequestPackageVersion());
    }

    /// <summary>Retry the manifest update.</summary>
    public class UserTryUpdatePackageManifest : IEventMessage
    {
        /// <summary>Delivers the decision at once to the patch flow.</summary>
        public static void SendEventMessage() => EventHub.Send(new UserTryUpdatePackageManifest());
    }

    /// <summary>Retry the download of the package files.</summary>
    public class UserTryDownloadWebFiles : IEventMessage
    {
        /// <summary>Delivers the decision at once to the patch flow.</summary>
        public static void SendEventMessage() => EventHub.Send(new UserTryDownloadWebFiles());
    }
}
