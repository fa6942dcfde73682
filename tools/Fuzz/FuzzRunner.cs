/*
 * Runs one target over many byte inputs and reports what came back. The calling thread feeds each
 * input and sorts its end into an outcome text, an expected failure or a finding, while a
 * background thread looks every 50 ms at the input in progress. The two share current, startedAt
 * and peak, captured by the watchdog's lambda. Run stops and joins that thread before it builds
 * the result, so the peak is final by then.
 */
using System.Diagnostics;

namespace Fuzz;

/// <summary>What one run of a target saw.</summary>
public sealed record FuzzResult(string Target, long Inputs, long Unhandled, long Hangs, long Handled, int CorpusSize, long PeakWorkingSetBytes,
    TimeSpan Elapsed, IReadOnlyList<string> Findings, IReadOnlyCollection<string> Outcomes);

/// <summary>
/// Feeds a target mutated inputs grown from its seeds, on one thread, under a watchdog: an input that runs longer
/// than the time limit is a hang (written out, and the process ends, since a running call cannot be stopped).
/// An input whose outcome differs from every one seen so far joins the corpus.
/// </summary>
public sealed class FuzzRunner
{
    /// <summary>
    /// Bounds the growth only: more seeds than this all stay in the corpus, but then nothing is
    /// added to them.
    /// </summary>
    private const int MaxCorpus = 512;
    private const int MaxFindingsKept = 20;

    private readonly TimeSpan _timeLimit;
    private readonly string? _findingsDir;

    public FuzzRunner(TimeSpan timeLimit, string? findingsDir)
    {
        _timeLimit = timeLimit;
        _findingsDir = findingsDir;
    }

    /// <summary>
    /// Needs a target with at least one seed when count is above zero, because mutations pick from
    /// the corpus by remainder. A new Mutator per call gives a target the same random sequence for
    /// the same seed, whether it runs alone or after others.
    /// </summary>
    public FuzzResult Run(FuzzTarget target, long count, int seed)
    {
        var corpus = target.Seeds.Select(s => s.ToArray()).ToList();
        var outcomes = new HashSet<string>(StringComparer.Ordinal);
        var mutator = new Mutator(seed);
        var findings = new List<string>();
        long unhandled = 0, handled = 0, peak = 0;
        var clock = Stopwatch.StartNew();

        byte[]? current = null;
        var startedAt = 0L;
        using var stop = new CancellationTokenSource();
        var watchdog = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                var input = Volatile.Read(ref current);
                // startedAt is read after current, and the loop writes it before current, so the
                // time never belongs to an earlier input than the one in hand.
                var since = Stopwatch.GetElapsedTime(Volatile.Read(ref startedAt));
                if (input != null && since > _timeLimit)
                {
                    var file = Keep(target.Name, "hang", input);
                    Console.Error.WriteLine($"{target.Name}: HANG, an input ran over {_timeLimit.TotalSeconds:0.#} s ({input.Length} bytes{(file == null ? "" : ", kept in " + file)})");
                    // Exit code 3 marks a hang, so a run that returns has seen none and its result
                    // gives 0.
                    Environment.Exit(3);
                }
                stop.Token.WaitHandle.WaitOne(50);
            }
        })
        { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();

        var i = 0L;
        for (; i < count; i++)
        {
            // The seeds first, as they are; then mutations of the corpus.
            var input = i < target.Seeds.Count ? target.Seeds[(int)i] : mutator.Mutate(corpus[(int)(i % corpus.Count)], corpus);
            string outcome;
            Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
            Volatile.Write(ref current, input);
            try
            {
                outcome = target.Run(input);
            }
            catch (Exception e) when (target.IsExpected(e))
            {
                handled++;
                outcome = e.GetType().Name;
            }
            catch (Exception e)
            {
                unhandled++;
                outcome = "unhandled " + e.GetType().Name;
                if (findings.Count < MaxFindingsKept)
                {
                    var file = Keep(target.Name, "unhandled-" + findings.Count, input);
                    findings.Add($"{e.GetType().FullName}: {e.Message}{(file == null ? "" : " (" + file + ")")}\n{e.StackTrace}");
                }
            }
            Volatile.Write(ref current, null);
            // Add comes first so that the outcome is recorded even once the corpus is full.
            if (outcomes.Add(outcome) && corpus.Count < MaxCorpus) corpus.Add(input);
        }
        stop.Cancel();
        watchdog.Join();
        peak = Math.Max(peak, Environment.WorkingSet);
        return new FuzzResult(target.Name, i, unhandled, 0, handled, corpus.Count, peak, clock.Elapsed, findings, outcomes);
    }

    private string? Keep(string target, string kind, byte[] input)
    {
        if (_findingsDir == null) return null;
        Directory.CreateDirectory(_findingsDir);
        var path = Path.Combine(_findingsDir, $"{target}-{kind}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }
}
