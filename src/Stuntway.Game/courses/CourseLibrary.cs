using Stuntway.Engine;
using Stuntway.Game.Services;

namespace Stuntway.Game.Courses;

/// <summary>One file of the courses folder: its course, or why it was refused.</summary>
public sealed record CourseEntry(string Path, CourseFile? File, string? Refused);

/// <summary>
/// The courses folder, &lt;data dir&gt;/courses: one file per course, named by its hash (a name from a file never
/// becomes a path). A file dropped in is found at the next listing; a refused one is listed with its reason and
/// left as it is.
/// </summary>
public static class CourseLibrary
{
    public const string Folder = "courses";

    public static string Dir(string dataDir) => Path.Combine(dataDir, Folder);

    /// <summary>Every *.course file in the folder, in name order: read, or refused with a message. Never throws.</summary>
    public static IReadOnlyList<CourseEntry> List(string dataDir)
    {
        string dir = Dir(dataDir);
        string[] paths;
        try { paths = Directory.Exists(dir) ? Directory.GetFiles(dir, "*" + CourseFile.Extension) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        Array.Sort(paths, StringComparer.Ordinal);
        var list = new List<CourseEntry>();
        foreach (var path in paths.Take(500))
        {
            try { list.Add(new CourseEntry(path, CourseFile.Load(path), null)); }
            catch (CourseFileException e) { list.Add(new CourseEntry(path, null, e.Message)); }
        }
        return list;
    }

    /// <summary>The file a course is kept in: its key, in the folder.</summary>
    public static string PathFor(string dataDir, CourseFile file) => Path.Combine(Dir(dataDir), file.Key + CourseFile.Extension);

    /// <summary>Writes the course into <paramref name="path"/> (default: its own file in the folder); returns the error, or null.</summary>
    public static string? Save(string dataDir, CourseFile file, string? path = null)
    {
        path ??= PathFor(dataDir, file);
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the courses folder cannot be made ({e.Message})"; }
        return OutputFiles.TryWrite(Path.GetFullPath(path), System.Text.Encoding.UTF8.GetBytes(file.ToJson()), flushToDisk: true);
    }

    /// <summary>
    /// Reads a course file from anywhere and keeps a copy in the folder (unless it is there already); the file
    /// itself is never changed. Throws <see cref="CourseFileException"/> for a file that is refused.
    /// </summary>
    public static CourseFile Import(string dataDir, string source)
    {
        var file = CourseFile.Load(source);
        var target = PathFor(dataDir, file);
        if (!File.Exists(target) && Save(dataDir, file) is { } error) Log.Warn($"course: cannot keep a copy in {Dir(dataDir)}: {error}");
        return file;
    }
}
