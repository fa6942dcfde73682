/*
 * Gives download tests a server that misbehaves on demand and a log of what was asked of it. The
 * middleware logs ordinary requests and passes them on. Requests under "/faulty" go to Serve,
 * which looks up a fault by file name, changes the bytes, the status or the timing, and logs the
 * number of body bytes itself. The FaultPlan is shared with the tests: they add faults to it and
 * read its request queue. Serve brackets its work with Enter and Exit on the plan and logs each
 * request once, whichever way it ends.
 */
using DevBackend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Engine.Assets.Tests.Fixtures;

/// <summary>
/// Test-only backend module: records every request, and serves "/faulty/..." from the same root as the file server
/// with its own range handling ("bytes=N-" and "bytes=N-M") so that faults can be injected byte-exactly.
/// </summary>
public sealed class TestServerModule(string root, FaultPlan plan) : IBackendModule
{
    public void Map(WebApplication app, BackendContext context)
    {
        app.Use(async (ctx, next) =>
        {
            // Faulty requests are left to Serve, which knows how many bytes it sends; here -1
            // stands in the count's place.
            if (!ctx.Request.Path.StartsWithSegments("/faulty"))
                plan.Requests.Enqueue(new FaultPlan.Request(ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "", ctx.Request.Headers.Range.ToString().NullIfEmpty(), -1));
            await next(ctx);
        });
        // Map moves "/faulty" out of Request.Path, so Serve sees a path relative to the root.
        app.Map("/faulty", branch => branch.Run(Serve));
    }

    private async Task Serve(HttpContext ctx)
    {
        var rel = (ctx.Request.Path.Value ?? "").TrimStart('/');
        var file = Path.GetFullPath(Path.Combine(root, rel));
        var range = ctx.Request.Headers.Range.ToString().NullIfEmpty();
        long sent = 0;
        var recorded = false;
        plan.Enter();
        try
        {
            if (!file.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) || !File.Exists(file))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            // The lookup uses the file name alone, so a fault applies in whatever folder the file
            // lies.
            var fault = plan.Take(Path.GetFileName(file));
            if (fault?.What == FaultPlan.Kind.Delay) await Task.Delay((int)fault.N, ctx.RequestAborted);
            if (fault?.What == FaultPlan.Kind.Status)
            {
                ctx.Response.StatusCode = (int)fault.N;
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file);
            // Inverts the middle byte and keeps the length, so a size check passes and only a
            // content check can notice.
            if (fault?.What == FaultPlan.Kind.Corrupt) bytes[bytes.Length / 2] ^= 0xFF;
            // The cut comes before Content-Length is set, so the reply is complete in itself: with
            // N = 100 a 1000-byte file is announced and sent as 900 bytes.
            if (fault?.What == FaultPlan.Kind.Truncate) bytes = bytes[..^(int)fault.N];
            long start = 0, end = bytes.Length;
            // Clearing the local value gives a plain 200 with the whole file, and the log then
            // shows no range either.
            if (fault?.What == FaultPlan.Kind.IgnoreRange) range = null;
            // The prefix "bytes=" takes indexes 0 to 5, so a dash above index 6 means a start
            // number is present.
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.IndexOf('-') is var dash and > 6)
            {
                start = long.Parse(range[6..dash], System.Globalization.CultureInfo.InvariantCulture);
                // The header's last position is inclusive while end is exclusive, hence the + 1:
                // "bytes=200-299" gives start 200, end 300 and 100 bytes. For "bytes=200-" nothing
                // follows the dash and end stays at the file length.
                if (dash + 1 < range.Length) end = Math.Min(end, long.Parse(range[(dash + 1)..], System.Globalization.CultureInfo.InvariantCulture) + 1);
            }
            // Start 0 is let through so that an empty file can still be answered.
            if (start >= bytes.Length && start > 0)
            {
                ctx.Response.StatusCode = 416;
                return;
            }
            if (range != null)
            {
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {start}-{end - 1}/{bytes.Length}";
            }
            ctx.Response.ContentLength = end - start;
            var body = bytes.AsMemory((int)start, (int)(end - start));
            switch (fault?.What)
            {
                case FaultPlan.Kind.DropAfter:
                    var n = (int)Math.Min(fault.N, body.Length);
                    sent = n;
                    // Logged before writing, so the record is there by the time the client notices
                    // the broken connection.
                    Record(ctx, rel, range, sent);
                    recorded = true;
                    await ctx.Response.Body.WriteAsync(body[..n]);
                    await ctx.Response.Body.FlushAsync();
                    // Abort may discard bytes still under way; the flush and this pause give them
                    // time to arrive.
                    await Task.Delay(50);
                    ctx.Abort();
                    return;
                case FaultPlan.Kind.Stall:
                    // Never the whole body, so that even a tiny file stays incomplete.
                    sent = Math.Max(0, Math.Min(1000, body.Length - 1));
                    await ctx.Response.Body.WriteAsync(body[..(int)sent]);
                    await ctx.Response.Body.FlushAsync();
                    Record(ctx, rel, range, sent);
                    recorded = true;
                    // Holds the connection open without data until the client gives up.
                    try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
                    return;
                case FaultPlan.Kind.Drip:
                    Record(ctx, rel, range, 0);
                    recorded = true;
                    try
                    {
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        // Stops one byte short of the body, or once the pauses add up to about 30
                        // seconds: with N = 20 that is after 1500 bytes.
                        for (var i = 0; i < body.Length - 1 && i * fault.N < 30_000; i++)
                        {
                            await ctx.Response.Body.WriteAsync(body.Slice(i, 1), ctx.RequestAborted);
                            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                            await Task.Delay((int)fault.N, ctx.RequestAborted);
                        }
                    }
                    catch (OperationCanceledException) { }
                    catch (IOException) { }
                    return;
            }
            // Recorded before the last byte goes out, so a client that has the whole file also sees the record.
            sent = body.Length;
            Record(ctx, rel, range, sent);
            recorded = true;
            await ctx.Response.Body.WriteAsync(body);
        }
        finally
        {
            plan.Exit();
            // Covers the 404, injected status and 416 exits as well as exceptions that come before
            // a record was made.
            if (!recorded) Record(ctx, rel, range, sent);
        }
    }

    /// <summary>
    /// Puts back the prefix that Map removed, so logged paths match the requested ones.
    /// </summary>
    private void Record(HttpContext ctx, string rel, string? range, long sent) =>
        plan.Requests.Enqueue(new FaultPlan.Request("/faulty/" + rel, ctx.Request.QueryString.Value ?? "", range, sent));
}

internal static class StringExtensions
{
    /// <summary>
    /// An absent header reads as an empty string; null lets callers test for "no range" directly.
    /// </summary>
    public static string? NullIfEmpty(this string s) => s.Length == 0 ? null : s;
}
