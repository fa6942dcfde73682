namespace DevBackend.GameServers;

/// <summary>A connection of the two-byte-framed services (TCP and WebSocket): requests go to the router one packet at
/// a time, and between packets the reader waits while the peer's replies are over their bound.</summary>
internal abstract class FramedConnection : GameConnection
{
    private readonly FrameAssembler _frames = new();
    private readonly GameRouter _router;
    private readonly FrameHandler _handle;

    protected FramedConnection(int id, GameRouter router, GameServerSettings settings, SendBudget budget,
        Microsoft.Extensions.Logging.ILogger log, CancellationToken serverStopping) : base(id, settings, budget, log, serverStopping)
    {
        _router = router;
        _handle = payload => _router.Handle(this, payload);
    }

    /// <summary>Hands the bytes read to the router; false when a packet was malformed (input has then ended).</summary>
    protected async ValueTask<bool> ConsumeAsync(byte[] buffer, int count)
    {
        var offset = 0;
        var before = _frames.Completed;
        while (offset < count)
        {
            var seen = _frames.Completed;
            offset += _frames.FeedOne(buffer.AsSpan(offset, count - offset), _handle, out var ok);
            if (!ok)
            {
                EndInput("malformed packet");
                return false;
            }
            if (_frames.Completed == seen) continue;
            // A packet arrived: the idle time runs from here, also while waiting for room below.
            ArmDeadline(partialFrame: false);
            await WaitForRoomAsync().ConfigureAwait(false);
        }
        ArmDeadline(_frames.Partial, _frames.Completed != before);
        return true;
    }

    protected override void OnInputEnded()
    {
        _frames.Reset();
        _router.Gone(this);
    }
}
