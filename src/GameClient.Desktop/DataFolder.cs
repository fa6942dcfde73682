namespace GameClient.Desktop;

/// <summary>
/// The run's claim on the persistent data folder: the folder must be writable, and a lock file in it, held open
/// without sharing for the length of the run, keeps a second instance from patching the same files.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = ".instance.lock";

    private readonly FileStream _lock;

    private DataFolder(FileStream lockFile) => _lock = lockFile;

    /// <summary>Claims <paramref name="path"/>; null with the one-line reason and exit code when it cannot.</summary>
    public static DataFolder? TryClaim(string path, out string? problem, out int exitCode)
    {
        problem = null;
        exitCode = ExitCodes.Ok;
        var lockPath = Path.Combine(path, LockFileName);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(path, e, out problem, out exitCode);
        }
        FileStream stream;
        try
        {
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = $"data folder {path} is in use by another instance of the game (use --data-dir for a separate one)";
            exitCode = ExitCodes.DataFolderInUse;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(path, e, out problem, out exitCode);
        }
        try
        {
            // The process id, for whoever finds the folder locked; writing it also proves the folder takes writes.
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush(flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            return Refuse(path, e, out problem, out exitCode);
        }
        return new DataFolder(stream);
    }

    private static DataFolder? Refuse(string path, Exception e, out string problem, out int exitCode)
    {
        problem = $"data folder {path} is not writable: {e.Message}";
        exitCode = ExitCodes.BadInput;
        return null;
    }

    // The lock is held by another process: the open fails as a sharing violation on Windows, and elsewhere with the
    // lock call's "would block" error number as the result code (11 on Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == unchecked((int)0x80070020) : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _lock.Dispose();
}
