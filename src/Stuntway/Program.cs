using Stuntway;
using Stuntway.Engine;
using Stuntway.Engine.Storage;
using Stuntway.Game;
using Stuntway.Raylib;

return Launcher.Run(args);

namespace Stuntway
{
    /// <summary>Command line to running game. Exit codes: 0 fine, 1 cannot run (message says why), 2 bad arguments.</summary>
    public static class Launcher
    {
        public static int Run(string[] args)
        {
            var (o, error) = Options.Parse(args);
            if (o == null)
            {
                Console.Error.WriteLine($"stuntway: {error}");
                Console.Error.WriteLine(Options.Usage);
                return 2;
            }
            if (o.Help)
            {
                Console.WriteLine(Options.Usage);
                return 0;
            }

            // Level data is checked before anything else starts, so a bad file never opens a window.
            if (GameSetup.LoadLevelData() is { } levelError)
            {
                Console.Error.WriteLine($"stuntway: {levelError}");
                return 1;
            }

            var dataDir = Path.GetFullPath(o.DataDir ?? DataDirectory.Default());
            if (DataDirectory.Prepare(dataDir) is { } dirError)
            {
                Console.Error.WriteLine(dirError);
                return 1;
            }
            Log.OpenFile(dataDir);
            using var instance = InstanceLock.TryAcquire(dataDir, out var lockMessage);
            if (instance == null)
            {
                Console.Error.WriteLine($"stuntway: {lockMessage}");
                return 1;
            }

            SavedStore store;
            try { store = SavedStore.Open(dataDir); }
            catch (SavedStoreException e)
            {
                Console.Error.WriteLine($"stuntway: {e.Message}");
                return 1;
            }

            IBackend backend;
            if (o.Headless) backend = new NullBackend();
            else
            {
                var window = RaylibBackend.TryCreate(o.Width, o.Height, o.Fullscreen, "Stuntway", out var windowError);
                if (window == null)
                {
                    Console.Error.WriteLine($"stuntway: {windowError}");
                    store.Dispose();
                    return 1;
                }
                backend = window;
            }

            try
            {
                return RunGame(o, dataDir, store, backend);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"the game stopped: {e.GetType().Name}: {e.Message}");
                Log.Error(e.StackTrace ?? "");
                Console.Error.WriteLine($"stuntway: the game stopped because of an internal error: {e.Message}");
                Console.Error.WriteLine($"stuntway: details are in {Path.Combine(dataDir, "stuntway.log")}");
                return 1;
            }
            finally
            {
                store.Dispose();
                backend.Dispose();
                Log.CloseFile();
            }
        }

        static int RunGame(Options o, string dataDir, SavedStore store, IBackend backend)
        {
            var platform = new DesktopPlatform(dataDir, o.Editor, backend.CaptureScreen);
            using var host = new EngineHost(backend, platform, store, o.Seed);
            GameSetup.Install(host);
            if (backend is RaylibBackend window)
            {
                DisplaySettings.Current = new WindowDisplay(window);
                // The command line wins over the settings file for the window.
                if (!o.SizeGiven && !o.Fullscreen) Settings.Current.Apply();
                else Settings.ApplyVolume();
            }
            else Settings.ApplyVolume();
            var launch = new GameLaunch
            {
                Scene = o.Scene, Mode = o.Mode, Level = o.Level, Autopilot = o.Autopilot, ReportOutcome = o.Headless && o.Frames == null,
                Replay = o.Replay, Record = o.Record, Tour = o.Tour, ScreenshotDir = o.ScreenshotDir,
            };
            if (GameSetup.Start(host, launch) is { } startError)
            {
                Console.Error.WriteLine($"stuntway: {startError}");
                return 1;
            }

            long frames = 0;
            const float fixedFrame = 1f / 60f;
            double last = backend.Now;
            while (!platform.QuitRequested && !backend.CloseRequested && (o.Frames == null || frames < o.Frames))
            {
                float dt;
                if (backend is NullBackend nb)
                {
                    nb.AdvanceTime(fixedFrame);
                    dt = fixedFrame;
                }
                else
                {
                    double now = backend.Now;
                    dt = (float)(now - last);
                    last = now;
                }
                host.Frame(dt);
                frames++;
            }

            GameSetup.Stop(host);
            if (o.Screenshot != null) return SaveScreenshot(backend, o.Screenshot);
            return GameSetup.ExitCode;
        }

        /// <summary>The settings panel's window controls, on the real window.</summary>
        sealed class WindowDisplay(RaylibBackend window) : IDisplaySettings
        {
            public void SetWindowSize(int width, int height) => window.SetWindowSize(width, height);
            public void SetFullscreen(bool fullscreen) => window.SetFullscreen(fullscreen);
        }

        static int SaveScreenshot(IBackend backend, string path)
        {
            var image = backend.CaptureScreen();
            if (image == null)
            {
                Console.Error.WriteLine("stuntway: no frame was drawn, so there is no screenshot");
                return 1;
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Png.Encode(image));
            Log.Info($"screenshot saved to {full}");
            return 0;
        }
    }
}
