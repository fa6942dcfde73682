/*
 * Starts the application through the dotnet host and gathers its two output streams in memory. Run
 * covers the plain case of start, wait and result, while Running lets a test watch the output,
 * send a signal and then wait for the end. The stream handlers fill the buffers on other threads,
 * so each buffer is read and written under a lock on itself.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests.Shell;

/// <summary>Runs the built application (copied beside the tests with its Builtin folder) as a child process.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "GameClient.Desktop.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// The run has to end by itself within 60 seconds, so callers pass a frame or time limit, or
    /// arguments that make it stop early.
    /// </summary>
    public static Result Run(params string[] args)
    {
        using var running = Running.Start(args);
        return running.WaitForExit(TimeSpan.FromSeconds(60));
    }

    /// <summary>A run in progress: its output so far, a wait for a line, signals, and the end.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly StringBuilder _error = new();

        private Running(Process process)
        {
            _process = process;
            // Handlers are attached before reading begins, so no early line is lost. Reading both
            // streams in the background also keeps the child from blocking on a full pipe.
            process.OutputDataReceived += (_, e) => Append(_output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public string Output { get { lock (_output) return _output.ToString(); } }

        public static Running Start(IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(AppDll);
            // ArgumentList passes each value as one argument, so paths with spaces and empty
            // strings need no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            return new Running(Process.Start(psi)!);
        }

        /// <summary>Polls the output until it holds <paramref name="text"/>; false when the run ended or time ran out.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < timeout)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                // The text may have arrived between the check above and the exit, so the output is
                // searched once more.
                if (_process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>Sends a signal by name ("TERM", "INT") through kill(1).</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public Result WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the application did not finish within {timeout.TotalSeconds} s");
            }
            // The overload with a timeout can return before the asynchronous readers have
            // finished. The one without arguments waits for the end of both streams, so the result
            // below holds the last lines too.
            _process.WaitForExit(); // the output readers drain
            string error;
            lock (_error) error = _error.ToString();
            return new Result(_process.ExitCode, Output, error);
        }

        public void Dispose()
        {
            // A test that fails midway leaves its run going, and disposing a Process does not stop
            // it.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }

        private static void Append(StringBuilder target, string? line)
        {
            // A null line marks the end of the stream. Other lines are joined with '\n', which is
            // what the tests split on.
            if (line == null) return;
            lock (target) target.Append(line).Append('\n');
        }
    }
}
