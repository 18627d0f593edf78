using System.Runtime.InteropServices;
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Courses;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Qa;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Raylib;
using Stuntway;

return Launcher.Run(args);

namespace Stuntway
{
    /// <summary>Command line to running game. Exit codes: 0 fine, 1 cannot run (message says why), 2 bad arguments.</summary>
    public static class Launcher
    {
        public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
        {
            var output = stdout ?? Console.Out;
            var err = stderr ?? Console.Error;
            var (o, error) = Options.Parse(args);
            if (o == null)
            {
                err.WriteLine($"stuntway: {error} (stuntway --help lists the options)");
                return 2;
            }
            if (o.Help)
            {
                output.WriteLine(Options.Usage);
                output.WriteLine(TourList());
                return 0;
            }
            if (o.Version)
            {
                output.WriteLine($"stuntway {Version}");
                return 0;
            }
            if (o.WriteLevels != null) return WriteLevels(o.WriteLevels, output, err);
            // Level data is checked before anything else starts, so a bad file never opens a window.
            if (GameSetup.LoadLevelData(o.LevelsDir) is { } levelError)
            {
                err.WriteLine($"stuntway: {levelError}");
                return 1;
            }

            CourseFile? course = null;
            if (o.Course != null)
            {
                try { course = CourseFile.Load(o.Course); }
                catch (CourseFileException e)
                {
                    err.WriteLine($"stuntway: --course {o.Course}: refused: {e.Message}");
                    return 1;
                }
                if (o.Prove) return ProveCourse(o, o.Course, course, output, err);
            }

            // The proof's children each get a data directory of their own; the parent touches none.
            if (o.Prove) return Proof.Run(o, output, err);
            if (o.Difficulty) return Difficulty.Run(o, output, err);

            // The suites play hard on the save: unless told where, they get a directory of their own, not the player's.
            bool suite = o.Monkey != null || o.Soak != null;
            string? scratch = suite && o.DataDir == null ? Path.Combine(Path.GetTempPath(), $"stuntway-{(o.Monkey != null ? "monkey" : "soak")}-{Environment.ProcessId}") : null;
            string? homeError = null;
            var folders = scratch != null ? GameFolders.AllIn(scratch) : DataDirectory.ResolveFolders(o.DataDir, out homeError);
            if (folders == null)
            {
                err.WriteLine(homeError);
                return 1;
            }
            string dataDir = folders.Data;
            var launch = new GameLaunch
            {
                Scene = o.Scene, Mode = course != null ? CoursePlay.Mode : o.Mode, Level = course != null ? CoursePlay.Slot : o.Level, Autopilot = o.Autopilot, ReportOutcome = o.Headless && o.Frames == null,
                Course = course, Checkpoint = o.Checkpoint, Casual = o.Casual, Keyboard = o.Keyboard, Pace = o.Pace,
                Replay = o.Replay, Record = o.Record, Tour = o.Tour, ScreenshotDir = o.ScreenshotDir,
            };
            if (CheckArguments(launch, dataDir) is { } argumentError)
            {
                err.WriteLine($"stuntway: {argumentError}");
                return 2;
            }
            // Outputs are checked before anything runs, so a bad path never costs a played session.
            foreach (var (option, path) in new[] { ("--record", o.Record), ("--screenshot", o.Screenshot) })
                if (path != null && OutputFiles.Check(option, path) is { } pathError)
                {
                    err.WriteLine($"stuntway: {pathError}");
                    return 1;
                }

            foreach (var dir in new[] { folders.Data, folders.Config, folders.State }.Distinct())
                if (DataDirectory.Prepare(dir) is { } dirError)
                {
                    err.WriteLine(dirError);
                    return 1;
                }
            using var instance = InstanceLock.TryAcquire(dataDir, out var lockMessage);
            if (instance == null)
            {
                err.WriteLine($"stuntway: {lockMessage}");
                return 1;
            }
            // Before the log opens at its new place, so the old one joins it rather than being met there.
            var moved = MoveToOwnFolders(folders);
            Log.OpenFile(folders.State);
            foreach (var line in moved) Log.Info(line);
            if (course != null && o.Course != null)
            {
                // Kept in the courses folder (under its own key, never a name from the file), with its par ghost where the ghosts are looked for.
                try { CourseLibrary.Import(dataDir, o.Course); }
                catch (CourseFileException e) { Log.Warn($"course: not kept in the courses folder: {e.Message}"); }
            }
            DataDirectory.RemoveTemporaries(dataDir, [Ghosts.Folder, ShareScreenScript.Folder, OutputFiles.RecordingsFolder]);
            foreach (var dir in new[] { folders.Config, folders.State }.Distinct().Where(d => d != dataDir)) DataDirectory.RemoveTemporaries(dir, []);
            // From here on a quit signal ends the game as the window's close does; the suites keep the default.
            using var signals = suite ? null : new QuitSignals();

            SavedStore store;
            try { store = SavedStore.Open(dataDir); }
            catch (SavedStoreException e)
            {
                err.WriteLine($"stuntway: {e.Message}");
                Log.CloseFile();
                return 1;
            }

            IBackend backend;
            if (o.Headless) backend = new NullBackend();
            else
            {
                var window = RaylibBackend.TryCreate(o.Width, o.Height, o.Fullscreen, "Stuntway", out var windowError);
                if (window == null)
                {
                    err.WriteLine($"stuntway: {windowError}");
                    store.Dispose();
                    Log.CloseFile();
                    return 1;
                }
                if (o.RenderScale is { } fixedScale) window.FixRenderScale(fixedScale);
                window.SetIcon(WindowIconSize, AppIcon.Draw(WindowIconSize));
                backend = window;
                CodeWarmup.Start();
            }

            // Left behind by a run that is killed or stops on an error; the next start tells the player.
            if (RunMarker.Begin(dataDir, folders.State)) Log.Warn("the last run on this data directory did not end cleanly (it was stopped, or stopped on an error)");
            try
            {
                int code;
                if (o.Monkey is int monkeySeed)
                    code = new Monkey((NullBackend)backend, store, dataDir, monkeySeed).Run(o.Minutes ?? 30, output);
                else if (o.Soak is int passes)
                {
                    int soakSeed = PickSeed(o.Seed);
                    Log.Info($"seed {soakSeed} (repeat with --seed {soakSeed})");
                    code = new Soak((NullBackend)backend, store, dataDir, soakSeed).Run(passes, output);
                }
                else code = RunGame(o, launch, folders, store, backend, err, signals, course);
                RunMarker.End(dataDir);
                return code;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"the game stopped: {e.GetType().Name}: {e.Message}");
                Log.Error(e.StackTrace ?? "");
                err.WriteLine($"stuntway: the game stopped because of an internal error: {e.Message}");
                err.WriteLine($"stuntway: details are in {Path.Combine(folders.State, Log.FileName)}");
                return 1;
            }
            finally
            {
                // The icon is drawn off the main thread: done before the log closes and the lock goes.
                AppIcon.Writing?.Wait(TimeSpan.FromSeconds(10));
                AppIcon.Writing = null;
                CoursePlay.End();
                store.Dispose();
                backend.Dispose();
                Log.CloseFile();
                if (scratch != null) DeleteScratch(scratch);
            }
        }

        /// <summary>
        /// A data directory laid out as before the XDG folders holds the settings and the log itself:
        /// they move to their own folders once (see <see cref="FolderMove"/>). Returns the lines for the log.
        /// </summary>
        static List<string> MoveToOwnFolders(GameFolders folders)
        {
            var told = new List<string>();
            if (!folders.Split) return told;
            string[] kept;
            try { kept = Directory.GetFiles(folders.Data, Settings.FileName + ".bad-*").Select(Path.GetFileName).ToArray()!; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = []; }
            told.AddRange(FolderMove.Move(folders.Data, folders.Config, [Settings.FileName, .. kept], IsJsonObject));
            told.AddRange(FolderMove.Move(folders.Data, folders.State, [Log.FileName, Log.FileName + ".1", Log.FileName + ".2"]));
            return told;

            static bool IsJsonObject(string path)
            {
                try
                {
                    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException) { return false; }
            }
        }

        static void DeleteScratch(string dir)
        {
            // Runs inside the finally block, where an escaping exception would replace the exit
            // code. A directory that cannot be removed is only reported.
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"stuntway: could not remove {dir}: {e.Message}"); }
        }

        /// <summary>Every tour --tour takes, as each part of the game registers its own (so the list is never out of date).</summary>
        static string TourList()
        {
            using var backend = new NullBackend();
            using var store = SavedStore.InMemory();
            using var probe = new EngineHost(backend, new DesktopPlatform(Path.GetTempPath(), false, () => null), store, 1);
            GameSetup.Install(probe);
            var text = new System.Text.StringBuilder("  tours:");
            int column = text.Length;
            foreach (var name in Tours.Names.Order(StringComparer.Ordinal))
            {
                if (column + name.Length + 2 > 96)
                {
                    text.Append("\n        ");
                    column = 8;
                }
                text.Append(' ').Append(name).Append(',');
                column += name.Length + 2;
            }
            return text.ToString().TrimEnd(',');
        }

        /// <summary>
        /// --write-levels DIR: the level files of the recipe modes, each checked as the game reads it before it is written.
        /// </summary>
        static int WriteLevels(string dir, TextWriter output, TextWriter err)
        {
            try
            {
                foreach (int mode in CourseFiles.Modes) LevelCatalog.Parse(mode, CourseFiles.Text(mode));
                foreach (string path in CourseFiles.WriteAll(dir)) output.WriteLine($"wrote {path}");
                return 0;
            }
            catch (Exception e) when (e is LevelDataException or IOException or UnauthorizedAccessException)
            {
                err.WriteLine($"stuntway: --write-levels: {e.Message}");
                return 1;
            }
        }

        /// <summary>
        /// --prove --course FILE: the course driven from its start and every checkpoint (<see cref="CourseProof"/>);
        /// FILE gets the par time and par ghost when it passes, the failing piece and reason when not.
        /// </summary>
        static int ProveCourse(Options o, string path, CourseFile course, TextWriter output, TextWriter err)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            using var proof = new CourseProof(course, o.Jobs ?? Math.Min(4, Environment.ProcessorCount)).Start();
            proof.Task!.GetAwaiter().GetResult();
            foreach (var run in proof.Runs) output.WriteLine($"course \"{course.Document.Name}\" {run.Line}");
            var result = proof.Result!;
            if (proof.State == CourseProofState.Proven)
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"proved {proof.Runs.Count} of {proof.Runs.Count}: par {result.ParSeconds:0.0} s"));
            else
            {
                int passed = proof.Runs.Count(r => r.Passed);
                output.WriteLine($"proved {passed} of {Math.Max(proof.RunCount, proof.Runs.Count)}: not proven, kept as a draft: {result.ProofFailure}");
            }
            double wall = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            err.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stuntway: the course's proof ({proof.Length / 1000:0.0} km, {proof.RunCount} runs) took {wall:0.0} s with up to {o.Jobs ?? Math.Min(4, Environment.ProcessorCount)} processes at once"));
            if (CourseLibrary.Save(Path.GetDirectoryName(Path.GetFullPath(path))!, result, path) is { } saveError)
            {
                err.WriteLine($"stuntway: --course {path}: the result cannot be written: {saveError}");
                return 1;
            }
            output.Flush();
            return proof.State == CourseProofState.Proven ? 0 : 1;
        }

        /// <summary>Pixels a side of the window's icon: what task switchers show, drawn at start in about a millisecond.</summary>
        const int WindowIconSize = 64;

        /// <summary>The version of this build, as --version prints it.</summary>
        public static string Version =>
            typeof(Launcher).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? typeof(Launcher).Assembly.GetName().Version?.ToString() ?? "unknown";

        /// <summary>The game's seed: the one given, else one from the clock, so two launches differ unless asked not to.</summary>
        public static int PickSeed(int? given)
        {
            // A given seed is returned untouched, zero and negative ones included.
            if (given is int g) return g;
            // Wall clock, a nanosecond counter and the process id, mixed: launches in the same tick or at once still differ.
            // (The system's secure random source costs 13 ms of start-up for this.)
            ulong z = (ulong)DateTime.UtcNow.Ticks ^ ((ulong)System.Diagnostics.Stopwatch.GetTimestamp() << 21) ^ ((ulong)Environment.ProcessId << 43);
            // The shifts fold high bits onto low ones and the products spread them upwards, so
            // inputs that differ in a few bits end far apart. This relies on the multiplication
            // wrapping at 64 bits; a checked context would throw.
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            // The remainder runs from 0 to 2147483646, so adding 1 gives 1 to 2147483647, which
            // fits an int and is never zero.
            return (int)(z % int.MaxValue) + 1;
        }

        /// <summary>
        /// The game's own check of the arguments (scenes, levels, tours, the replay file), on a throwaway
        /// headless host, so a mistake never opens a window or touches the data directory (nor draws the icon there).
        /// </summary>
        static string? CheckArguments(GameLaunch launch, string dataDir)
        {
            using var backend = new NullBackend();
            using var store = SavedStore.InMemory();
            // LaunchProcesses off: a probe draws no icon into a data directory the game may never use.
            using var probe = new EngineHost(backend, new DesktopPlatform(dataDir, false, () => null) { LaunchProcesses = false }, store, 1);
            GameSetup.Install(probe);
            return GameSetup.CheckArguments(probe, launch);
        }

        static int RunGame(Options o, GameLaunch launch, GameFolders folders, SavedStore store, IBackend backend, TextWriter err, QuitSignals? signals, CourseFile? course = null)
        {
            string dataDir = folders.Data;
            var platform = new DesktopPlatform(dataDir, o.Editor, backend.CaptureScreen) { ConfigDirectory = folders.Config, StateDirectory = folders.State };
            int seed = PickSeed(o.Seed);
            using var host = new EngineHost(backend, platform, store, seed);
            GameSetup.Install(host);
            // A replay brings its own seed and says so.
            if (o.Replay == null) Log.Info($"seed {seed} (repeat with --seed {seed})");
            if (backend is RaylibBackend window)
            {
                DisplaySettings.Current = new WindowDisplay(window);
                PhotoCapture.Render = window.RenderShot;
                // The command line wins over the settings file for the window.
                if (!o.SizeGiven && !o.Fullscreen) Settings.Current.Apply();
                else Settings.ApplyVolume();
            }
            else Settings.ApplyVolume();
            if (course != null) CoursePlay.GiveParGhost(dataDir, course);
            if (GameSetup.Start(host, launch, out bool badArgument) is { } startError)
            {
                err.WriteLine($"stuntway: {startError}");
                return badArgument ? 2 : 1;
            }

            long frames = 0;
            const float fixedFrame = 1f / 60f;
            double last = backend.Now;
            while (!platform.QuitRequested && !backend.CloseRequested && signals?.Received != true && (o.Frames == null || frames < o.Frames))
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

            int code = GameSetup.ExitCode;
            // The piece a course run came to grief on, and why, after the run's own line.
            if (course != null && o.Autopilot && CoursePlay.Verdict(AutopilotRunner.Result) is { } verdict) Console.Out.WriteLine(CoursePlay.Line(verdict));
            if (GameSetup.Stop(host) is { } stopError)
            {
                err.WriteLine($"stuntway: {stopError}");
                code = 1;
            }
            if (o.Screenshot != null && SaveScreenshot(backend, o.Screenshot, dataDir, err) != 0) code = 1;
            return code;
        }

        /// <summary>
        /// SIGINT, SIGTERM and SIGHUP ask the game loop to stop after its frame, so the quit saves,
        /// writes what it writes and releases the lock as a closed window does. A second one while
        /// that is under way ends the process at once.
        /// </summary>
        sealed class QuitSignals : IDisposable
        {
            readonly System.Runtime.InteropServices.PosixSignalRegistration[] _registrations;
            volatile bool _received;

            public QuitSignals() => _registrations =
            [
                .. new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP }
                    .Select(signal => System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, OnSignal)),
            ];

            public bool Received => _received;

            void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
            {
                if (_received) return;
                _received = true;
                context.Cancel = true;
                Log.Info($"{context.Signal} received: quitting as the window's close does");
            }

            public void Dispose()
            {
                foreach (var registration in _registrations) registration.Dispose();
            }
        }

        /// <summary>The settings panel's window controls, on the real window.</summary>
        sealed class WindowDisplay(RaylibBackend window) : IDisplaySettings
        {
            public void SetWindowSize(int width, int height) => window.SetWindowSize(width, height);
            public void SetFullscreen(bool fullscreen) => window.SetFullscreen(fullscreen);
            public (int W, int H)? MonitorSize => window.MonitorSize;
        }

        static int SaveScreenshot(IBackend backend, string path, string dataDir, TextWriter err)
        {
            var image = backend.CaptureScreen();
            if (image == null)
            {
                err.WriteLine("stuntway: no frame was drawn, so there is no screenshot");
                return 1;
            }
            // Write hands back a message on failure and null on success. The failure goes to the
            // log as well as to the error stream.
            if (OutputFiles.Write(path, Png.Encode(image), "the screenshot", dataDir, "screenshots") is { } failed)
            {
                Log.Warn(failed);
                err.WriteLine($"stuntway: {failed}");
                return 1;
            }
            Log.Info($"screenshot saved to {Path.GetFullPath(path)}");
            return 0;
        }
    }
}
