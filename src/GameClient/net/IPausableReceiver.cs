namespace AOT.GameLib.Network;

/// <summary>A session that stops reading while its hand-over queue is full.</summary>
internal interface IPausableReceiver
{
    /// <summary>Main thread: the queue has room again; reading resumes on a worker.</summary>
    void ResumeReceive();
}
