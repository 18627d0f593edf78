/*
 * Support for the storage tests: private directories, captured log lines and a child process that
 * uses the store and can be killed without ending the test run. CrashWriter finds the dotnet host
 * and the recorded dll, starts the child with its output redirected, and KillOnDispose ties the
 * child's life to a using block.
 */
using System.Diagnostics;
using Stuntway.Engine;

namespace Stuntway.Tests.Storage;

/// <summary>A fresh directory under /tmp, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("stuntway-store-").FullName;

    /// <summary>
    /// Inside this class Path and File mean its own members, hence the full System.IO name.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A directory that is already gone or still in use does not fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Log lines that mention <c>mustContain</c>, so tests running in parallel do not see each other's.</summary>
sealed class LogCapture : IDisposable
{
    readonly string _mustContain;
    readonly List<string> _lines = [];

    public LogCapture(string mustContain)
    {
        _mustContain = mustContain;
        Log.ToStderr = false;
        // Subscribed last, since a line may arrive from another thread at once and OnLine needs
        // the filter set.
        Log.LineWritten += OnLine;
    }

    public string[] Lines
    {
        // Returns a copy made under the lock, so a test can walk it while lines still arrive.
        get { lock (_lines) return [.. _lines]; }
    }

    void OnLine(string line)
    {
        if (!line.Contains(_mustContain, StringComparison.Ordinal)) return;
        lock (_lines) _lines.Add(line);
    }

    /// <summary>
    /// The event is static and would otherwise keep this object alive and collecting.
    /// </summary>
    public void Dispose() => Log.LineWritten -= OnLine;
}

/// <summary>Starts tests/Stuntway.StoreCrashWriter, which the test project builds first and records the path of.</summary>
static class CrashWriter
{
    public static Process Start(params string[] args) => Start(args, []);

    public static Process Start(string[] args, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        // The program started is the dotnet host, so the dll must come before the child's own
        // arguments.
        start.ArgumentList.Add(DllPath());
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the crash writer");
    }

    /// <summary>Kills the child when disposed, so a failed assertion leaves no writer running.</summary>
    public static IDisposable KillOnDispose(this Process child) => new Killer(child);

    sealed class Killer(Process child) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!child.HasExited) child.Kill();
                // Waits until the child is really gone, so its files are released before an
                // enclosing TempDir deletes them.
                child.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
            child.Dispose();
        }
    }

    static string DllPath()
    {
        // The record is a text file beside the test assembly; Trim drops the line end around the
        // path.
        string record = Path.Combine(AppContext.BaseDirectory, "store-crash-writer.path");
        Assert.True(File.Exists(record), $"{record} is missing: the test project's build did not record the crash writer");
        string dll = File.ReadAllText(record).Trim();
        Assert.True(File.Exists(dll), $"the crash writer {dll} has not been built");
        return dll;
    }

    /// <summary>
    /// Tries the host named by the environment if that file exists, then this process if it is
    /// dotnet itself, then leaves the search to PATH.
    /// </summary>
    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
