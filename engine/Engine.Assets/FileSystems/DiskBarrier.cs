using System.Runtime.InteropServices;

namespace Engine.Assets.FileSystems;

/// <summary>
/// Makes files and a folder's entries durable: the files' bytes are synced in parallel, then the folder itself, so a
/// rename into the folder survives a power loss. Runs on worker threads.
/// </summary>
internal static partial class DiskBarrier
{
    public static void Sync(IReadOnlyCollection<string> files, string folder)
    {
        if (files.Count == 0) return;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(16, Environment.ProcessorCount) }, SyncFile);
        SyncFolder(folder);
    }

    /// <summary>
    /// Asks the system to start writing a file's dirty pages now, without waiting for them (Linux only; elsewhere
    /// nothing), so that a later barrier finds most of the bytes on disk already. Called as each download finishes.
    /// </summary>
    public static void StartWriteback(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return;
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            _ = SyncFileRange((int)file.DangerousGetHandle(), 0, 0, 2); // SYNC_FILE_RANGE_WRITE; a failure only loses the head start
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    private static void SyncFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            stream.Flush(flushToDisk: true);
        }
        catch (FileNotFoundException)
        {
            // Deleted meanwhile (a cache clear): nothing to make durable.
        }
    }

    /// <summary>Syncs a folder's entries. Windows keeps them in its file-system journal, so only Unix needs the call.</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(folder, 0); // O_RDONLY
        if (fd < 0) throw new IOException($"cannot open {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FSync(fd) != 0) throw new IOException($"cannot sync {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "sync_file_range")]
    private static partial int SyncFileRange(int fd, long offset, long count, uint flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
