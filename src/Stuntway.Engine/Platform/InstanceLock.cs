namespace Stuntway.Engine;

/// <summary>
/// Keeps a second copy of the game off the same data directory, where both would write the same
/// saved store. An exclusive open of <c>stuntway.lock</c> takes an flock on Linux; the kernel drops
/// it when the process ends in any way, so a killed copy never blocks the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "stuntway.lock";

    // A lock nobody references would be finalized and released mid-run; hold it here until Dispose.
    static readonly List<InstanceLock> Held = [];

    readonly FileStream _stream;

    InstanceLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock for this process. Null with a message for the player when another copy holds
    /// it or the file cannot be made.
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDir, out string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        string dir = Path.GetFullPath(dataDir);
        string path = Path.Combine(dir, FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(dir);
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult == EWouldBlock)
        {
            message = $"another copy of Stuntway is already running with the data directory {dir}; close it first or choose another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            message = $"cannot create the lock file {path}: {e.Message.TrimEnd('.', ' ')}. Choose a writable data directory with --data-dir DIR.";
            return null;
        }

        // The process id is for a person looking at the file; the lock itself is what counts.
        try
        {
            stream.SetLength(0);
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.WriteLine(Environment.ProcessId);
        }
        catch (IOException)
        {
        }

        var held = new InstanceLock(stream, path);
        lock (Held) Held.Add(held);
        message = null;
        return held;
    }

    // errno that .NET reports when flock finds the file already locked.
    const int EWouldBlock = 11;

    /// <summary>Releases the lock. The file stays: deleting it would let two copies lock different files.</summary>
    public void Dispose()
    {
        lock (Held)
            if (!Held.Remove(this)) return;
        _stream.Dispose();
    }
}
