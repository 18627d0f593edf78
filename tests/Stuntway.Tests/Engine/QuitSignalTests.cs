using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Stuntway.Engine;
using Stuntway.Tests.Storage;
using Xunit.Abstractions;

namespace Stuntway.Tests.Engine;

/// <summary>The game in a child process, stopped by a signal in the middle of a level.</summary>
public class QuitSignalTests(ITestOutputHelper output)
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static long Diamonds(string file)
    {
        if (!File.Exists(file)) return 0;
        try
        {
            using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM kv WHERE key = 'Diamonds'";
            return command.ExecuteScalar() is long value ? value : 0;
        }
        catch (SqliteException)
        {
            return 0; // not made yet, or busy for a moment
        }
    }

    /// <summary>Whether this process was started with the signal ignored (a child inherits that).</summary>
    static bool IgnoredHere(int signal)
    {
        string? mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return mask is not null && (Convert.ToUInt64(mask["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_quit_signal_during_a_level_quits_as_the_window_close_does(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (IgnoredHere(signal))
        {
            // A shell starts background jobs with SIGINT ignored, and the game rightly keeps it so.
            output.WriteLine($"skipped: {name} is ignored by whatever started the tests, so the game inherits that");
            return;
        }
        using var dir = new TempDir();
        string data = dir.File("data");
        string save = Path.Combine(data, "save.db");
        var start = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "stuntway.dll"), "--data-dir", data, "--headless", "--seed", "5",
                     "--autopilot", "--mode", "1", "--level", "3", "--frames", "10000000"])
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        using var killer = game.KillOnDispose();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        // The level is under way once its first diamond is saved; it lasts a minute of game time, and with
        // --frames the game stays on after it, so only the signal ends this run.
        long seen = 0;
        for (var wait = Stopwatch.StartNew(); seen == 0 && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60); Thread.Sleep(5))
            seen = Diamonds(save);
        Assert.True(seen > 0 && !game.HasExited, $"no diamond while the level ran (exited: {game.HasExited})");
        var signalled = Stopwatch.StartNew();
        Assert.Equal(0, kill(game.Id, signal));
        Assert.True(game.WaitForExit(30_000), $"still running 30 s after {name}");
        string log = File.ReadAllText(Path.Combine(data, "stuntway.log"));
        output.WriteLine($"{name}: exit {game.ExitCode} {signalled.ElapsedMilliseconds} ms after the signal, with {seen} diamonds seen, " +
                         (log.Contains("completed in", StringComparison.Ordinal) ? "after the level's end" : "during the level"));

        Assert.Equal(0, game.ExitCode);
        Assert.True(Diamonds(save) >= seen);
        // The quit's checkpoint: the backup holds the run's diamonds, and the log says why it quit.
        Assert.True(Diamonds(save + ".bak") >= seen, "the backup was not refreshed at the quit");
        Assert.Contains($"{name} received", log);
        using var relock = InstanceLock.TryAcquire(data, out string? refused);
        Assert.True(relock is not null, refused);
    }
}
