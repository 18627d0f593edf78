using Stuntway.Engine;
using Stuntway.Engine.Storage;
using Stuntway.Game;
using Stuntway.Raylib;

namespace Stuntway.Bench;

/// <summary>
/// The real window with the whole game installed on a throwaway save, as every windowed case
/// needs it. Uncapped frames: the cases measure the work, not the frame cap.
/// </summary>
sealed class BenchGame : IDisposable
{
    public RaylibBackend Backend { get; }
    public EngineHost Host { get; }
    readonly SavedStore _store;

    BenchGame(RaylibBackend backend)
    {
        Backend = backend;
        backend.TargetFps = 0;
        var dataDir = Path.Combine(Path.GetTempPath(), "stuntway-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var platform = new DesktopPlatform(dataDir, false, backend.CaptureScreen) { LaunchProcesses = false };
        _store = SavedStore.InMemory();
        Host = new EngineHost(backend, platform, _store, 1);
        GameSetup.Install(Host);
    }

    /// <summary>Null, with the reason on stderr under the case's name, where no window opens.</summary>
    public static BenchGame? Open(string caseName)
    {
        var backend = RaylibBackend.TryCreate(1280, 720, false, "Stuntway bench", out var error);
        if (backend == null)
        {
            Console.Error.WriteLine($"{caseName}: {error}");
            return null;
        }
        // The game compiles its code behind the menus; a bench that starts a level at once waits for that as a player would.
        CodeWarmup.Start().Wait();
        try
        {
            return new BenchGame(backend);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _store.Dispose();
        Backend.Dispose();
    }
}
