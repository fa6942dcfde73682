using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Assets.FileSystems;

/// <summary>The steps of the cache that decide what a crash or a power loss leaves on disk.</summary>
internal enum DiskStep
{
    /// <summary>A finished download is renamed into the cache; neither its bytes nor its folder entry are synced.</summary>
    Rename,
    SyncFile,
    SyncFolder,
    /// <summary>Lines appended to the journal and synced (the file is created by the first append).</summary>
    AppendJournal,
    /// <summary>A file replaced whole (synced temporary file, then rename); its folder entry is not synced.</summary>
    Replace,
}

/// <summary>
/// Makes files and a folder's entries durable: the files' bytes are synced in parallel, then the folder itself, so a
/// rename into the folder survives a power loss. Runs on worker threads. Every step that changes what survives a crash
/// goes through here.
/// </summary>
internal static partial class DiskBarrier
{
    static DiskBarrier() => ProcessState.Register(static () => Observer = null);

    /// <summary>
    /// Told of each step before it runs, with the file or folder it touches. Tests cut the sequence there (a throw
    /// stands for a kill at that point) and work out what a power loss would have kept.
    /// </summary>
    internal static Action<DiskStep, string>? Observer { get; set; }

    private static void Observe(DiskStep step, string path) => Observer?.Invoke(step, path);

    public static void Sync(IReadOnlyCollection<string> files, string folder)
    {
        if (files.Count == 0) return;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(16, Environment.ProcessorCount) }, SyncFile);
        SyncFolder(folder);
    }

    /// <summary>Moves a finished file into the cache (replacing any file of that name); not synced.</summary>
    public static void Rename(string from, string to)
    {
        Observe(DiskStep.Rename, to);
        File.Move(from, to, overwrite: true);
    }

    /// <summary>Replaces a file whole: it holds the old or the new bytes after a crash, never a mix.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        Observe(DiskStep.Replace, path);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>Appends to a file and syncs it.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes, bool startOnNewLine)
    {
        Observe(DiskStep.AppendJournal, path);
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (startOnNewLine) stream.WriteByte((byte)'\n');
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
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
        Observe(DiskStep.SyncFile, path);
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
    public static void SyncFolder(string folder)
    {
        Observe(DiskStep.SyncFolder, folder);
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
