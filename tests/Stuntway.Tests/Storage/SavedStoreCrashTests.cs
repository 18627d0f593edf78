/*
 * Runs a separate writer process against one shared data directory for eight rounds, kills it at a
 * random moment each time and inspects the database the kill left behind. A number printed by the
 * child counts as an acknowledged write, so the `counter` row must hold at least the last one
 * printed and must not go backwards between rounds. At the end the file is opened through
 * `SavedStore`, which must read the same value.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Stuntway.Engine.Storage;

namespace Stuntway.Tests.Storage;

public class SavedStoreCrashTests
{
    [Fact]
    public void Killing_the_writer_at_random_moments_loses_no_acknowledged_write()
    {
        using var dir = new TempDir();
        var random = new Random(20261223);
        int acknowledged = 0;
        long storedBefore = 0;

        for (int round = 0; round < 8; round++)
        {
            int lastPrinted = 0;
            var firstLine = new ManualResetEventSlim();
            var child = CrashWriter.Start(dir.Path);
            using var killer = child.KillOnDispose();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null || !int.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return;
                // Output arrives on another thread, so the value is published before the event
                // that lets the test go on.
                Volatile.Write(ref lastPrinted, value);
                firstLine.Set();
            };
            child.BeginOutputReadLine();
            string? failure = null;
            child.ErrorDataReceived += (_, e) => failure ??= e.Data;
            child.BeginErrorReadLine();

            Assert.True(firstLine.Wait(TimeSpan.FromSeconds(30)), $"round {round}: the writer printed nothing ({failure})");
            Thread.Sleep(random.Next(50, 401));
            child.Kill();
            child.WaitForExit(); // also drains what the child printed before it died

            // `lastPrinted` restarts at 0 each round, so this holds only if the new writer carried
            // on above its predecessor's last number.
            Assert.True(lastPrinted > acknowledged, $"round {round}: the writer made no progress");
            acknowledged = lastPrinted;

            using var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, "save.db")};Pooling=False");
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
            check.CommandText = "SELECT value FROM kv WHERE key = 'counter'";
            long stored = Assert.IsType<long>(check.ExecuteScalar());
            // The kill can fall between a commit and its printout: 120 stored with 119 printed
            // passes, 118 stored fails.
            Assert.True(stored >= acknowledged, $"round {round}: stored {stored} < acknowledged {acknowledged}");
            Assert.True(stored >= storedBefore);
            storedBefore = stored;
        }

        using var store = SavedStore.Open(dir.Path);
        Assert.Equal(storedBefore, store.Get("counter"));
    }
}
