/*
 * Checks that one data directory has one holder at a time, across processes and within one.
 * CrashWriter starts a helper process that takes the lock and reports on its output. TryAcquire
 * gives a disposable lock, or null with a message that says why.
 */
using Stuntway.Engine;

namespace Stuntway.Tests.Storage;

public class InstanceLockTests
{
    [Fact]
    public void A_second_process_is_refused_until_the_holder_is_killed()
    {
        using var dir = new TempDir();
        var holder = CrashWriter.Start("--lock", dir.Path);
        using var holderKiller = holder.KillOnDispose();
        // Blocks until the helper reports its lock, so the attempt below cannot run ahead of it.
        Assert.Equal("locked", holder.StandardOutput.ReadLine());

        Assert.Null(InstanceLock.TryAcquire(dir.Path, out string? message));
        Assert.Equal($"another copy of Stuntway is already running with the data directory {dir.Path}; close it first or choose another --data-dir", message);

        holder.Kill();
        // Kill does not wait for the process to end, and the lock is held until it has.
        holder.WaitForExit();

        using var mine = InstanceLock.TryAcquire(dir.Path, out message);
        Assert.NotNull(mine);
        Assert.Null(message);

        // The roles are now reversed: this process holds the lock and the helper is refused.
        var third = CrashWriter.Start("--lock", dir.Path);
        using var thirdKiller = third.KillOnDispose();
        Assert.StartsWith("refused: another copy of Stuntway is already running", third.StandardOutput.ReadLine());
    }

    [Fact]
    public void The_lock_is_exclusive_within_a_process_and_free_again_after_dispose()
    {
        using var dir = new TempDir();
        var first = InstanceLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(first);
        Assert.Null(InstanceLock.TryAcquire(dir.Path, out _));

        first.Dispose();

        using var again = InstanceLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void An_unusable_directory_is_reported_not_mistaken_for_another_copy()
    {
        using var dir = new TempDir();
        // A plain file cannot contain a directory, so the path below it is unusable.
        File.WriteAllText(dir.File("plain"), "x");

        Assert.Null(InstanceLock.TryAcquire(dir.File("plain/stuntway"), out string? message));
        Assert.Contains(dir.File("plain/stuntway"), message);
        Assert.DoesNotContain("another copy", message);
    }
}
