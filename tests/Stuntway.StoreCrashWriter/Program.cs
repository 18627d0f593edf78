using Stuntway.Engine;
using Stuntway.Engine.Storage;

// Usage: Stuntway.StoreCrashWriter DIR          write "counter" = stored + 1, + 2, ... until killed,
//                                              printing each value once Set has returned
//        Stuntway.StoreCrashWriter --lock DIR   take the instance lock, print "locked" or
//                                              "refused: MESSAGE", then wait until killed
//        Stuntway.StoreCrashWriter --open DIR   open the store as a start does (recovering it if
//                                              need be), with the log on stderr, and close it
Log.ToStderr = false;

if (args is ["--open", var openDir])
{
    Log.ToStderr = true;
    using var opened = SavedStore.Open(openDir);
    return 0;
}

if (args is ["--lock", var lockDir])
{
    using var held = InstanceLock.TryAcquire(lockDir, out string? message);
    Console.WriteLine(held is null ? "refused: " + message : "locked");
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

if (args is not [var dataDir])
{
    Console.Error.WriteLine("usage: Stuntway.StoreCrashWriter [--lock|--open] DIR");
    return 2;
}

var store = SavedStore.Open(dataDir);
var stdout = Console.Out;
for (int value = store.Get("counter") + 1; ; value++)
{
    store.Set("counter", value);
    stdout.WriteLine(value);
    // The game checkpoints at every scene load; a kill must be safe in the middle of one too.
    if (value % 500 == 0) store.Checkpoint();
}
