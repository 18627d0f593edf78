namespace Stuntway.Engine.Storage;

/// <summary>
/// The saved store cannot be opened or created at all (unwritable data directory, a path that is
/// not a file, the disk refusing). A damaged file is not this: it is moved aside and play goes on.
/// </summary>
public sealed class SavedStoreException : Exception
{
    public SavedStoreException(string path, string message, Exception? inner = null)
        : base(message, inner) => Path = path;

    /// <summary>The file or directory that could not be used.</summary>
    public string Path { get; }
}
