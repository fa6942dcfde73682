using Engine.Events;

namespace GameCommon;

/// <summary>The player's decisions sent back to the patch flow.</summary>
public class UserEventDefine
{
    /// <summary>Retry the package initialisation.</summary>
    public class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => EventHub.Send(new UserTryInitialize());
    }

    /// <summary>Consent to the download.</summary>
    public class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventHub.Send(new UserBeginDownloadWebFiles());
    }

    /// <summary>Retry the package version request.</summary>
    public class UserTryRequestPackageVersion : IEventMessage
    {
        public static void SendEventMessage() => EventHub.Send(new UserTryRequestPackageVersion());
    }

    /// <summary>Retry the manifest update.</summary>
    public class UserTryUpdatePackageManifest : IEventMessage
    {
        public static void SendEventMessage() => EventHub.Send(new UserTryUpdatePackageManifest());
    }

    /// <summary>Retry the download of the package files.</summary>
    public class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventHub.Send(new UserTryDownloadWebFiles());
    }
}
