/*
 * Turns the argument array into one finished record of launch choices, or into an error text.
 * Parse works in two stages: a loop matches each argument in a switch, takes its value through the
 * local Next, checks it with Number or Int where it is numeric, and stores it by copying the
 * record. Only after the loop do the rules on combinations run, so the order of the options on the
 * line does not matter to them; ProveError and SuiteError hold the longer lists of conflicts. A
 * new option needs a property, a case, its line in Usage and a look at those rules.
 */
using System.Globalization;

namespace Stuntway;

/// <summary>
/// The parsed command line. <see cref="Parse"/> never throws: it returns one line naming the bad argument instead.
/// Hand-written on purpose: the library parser tried here added 20-25 ms to every start, all of it JIT.
/// </summary>
public sealed record Options
{
    /// <summary>
    /// Null means "not given" here and in the other nullable strings. Parse refuses an empty value
    /// for them, so a test against null is enough to know the option is usable text.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// From 1 to 7 once parsed. It comes with Level, except under --prove or --difficulty, where a
    /// mode alone narrows the run.
    /// </summary>
    public int? Mode { get; init; }
    /// <summary>
    /// Checked for the range 1 to 99 only; whether the mode has such a level is not known here.
    /// </summary>
    public int? Level { get; init; }
    /// <summary>Null when not given: the launcher then draws one and logs it.</summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Width and Height hold usable defaults, so they cannot show whether a size was asked for;
    /// SizeGiven does.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// True even when --windowed names the default 1280x720, which is how the clash with
    /// --fullscreen is noticed in that case too.
    /// </summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>The 3D view's share of the window's size, fixed; null: it adapts to the machine.</summary>
    public float? RenderScale { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public bool Autopilot { get; init; }
    public string? Screenshot { get; init; }
    public string? ScreenshotDir { get; init; }
    public string? Tour { get; init; }
    public string? Replay { get; init; }
    public string? Record { get; init; }
    public bool Editor { get; init; }
    /// <summary>Seed of the random-input run (--monkey SEED).</summary>
    public int? Monkey { get; init; }
    /// <summary>Minutes of game time the monkey plays; null when not given.</summary>
    public int? Minutes { get; init; }
    /// <summary>Passes over every built level (--soak N).</summary>
    public int? Soak { get; init; }
    /// <summary>Drive every level from its start and from each checkpoint (--prove), in child processes.</summary>
    public bool Prove { get; init; }
    /// <summary>The difficulty table: the keyboard driver's three paces over every level (--difficulty).</summary>
    public bool Difficulty { get; init; }
    /// <summary>With --difficulty: build the table from this earlier run's lines instead of driving.</summary>
    public string? Runs { get; init; }
    /// <summary>Child processes the proof runs at once; null: one per core.</summary>
    public int? Jobs { get; init; }
    /// <summary>With --autopilot: the respawn run from this checkpoint.</summary>
    public int? Checkpoint { get; init; }
    /// <summary>With --autopilot: the careful new player instead of the autopilot.</summary>
    public bool Casual { get; init; }
    /// <summary>With --autopilot: a person at a keyboard instead of the autopilot.</summary>
    public bool Keyboard { get; init; }
    /// <summary>The keyboard driver's pace (--keyboard careful|average|expert); null: the average.</summary>
    public Stuntway.Game.Gameplay.KeyboardPace? Pace { get; init; }
    /// <summary>Level data read from here instead of the levels/ shipped with the game.</summary>
    public string? LevelsDir { get; init; }
    /// <summary>Write the course modes' level files, built from their recipes, into this folder and exit.</summary>
    public string? WriteLevels { get; init; }
    /// <summary>A player's course file to play (or, with --prove, to prove).</summary>
    public string? Course { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>
    /// Parse does not read this text, so ranges and defaults written here have to be kept in step
    /// with the cases by hand. As a raw string literal it loses the indentation of its closing
    /// quotes from every line; a line of text indented less than that does not compile.
    /// </summary>
    public const string Usage = """
        usage: stuntway [options]
          --data-dir DIR        where saves, settings, logs and screenshots live
                                (default $XDG_DATA_HOME/stuntway or ~/.local/share/stuntway)
          --scene INDEX|NAME    start in this scene (0 splash, 1 menu, 2-8 gameplay, showcase, track)
          --mode M --level L    start level L of mode M (1-7) directly
          --seed N              seed of the game's random source (default: a new one each run,
                                logged at start as "seed N")
          --windowed WxH        window size, e.g. 1280x720
          --fullscreen          fullscreen window
          --headless            no window: run on the null backend (with --frames N, --autopilot,
                                --replay or --tour; with --mode M --level L alone nobody drives
                                and the outcome is printed once the level is decided)
          --frames N            stop after N frames
          --autopilot           let the computer drive the player's car to the finish
          --checkpoint K        with --autopilot: drive past checkpoint K, be put back there by the
                                game's continue and finish from it (respawn check)
          --casual              with --autopilot: drive like a careful new player (85 % of the
                                speed, a quarter second late on the wheel, slowing early)
          --keyboard [PACE]     with --autopilot: drive like a person at a keyboard (the driving
                                keys only, each press and release at least 0.1 s, late on what
                                the camera shows); PACE is careful, average (the default) or
                                expert: slower or faster, later or sooner to react and to brake
          --prove               with --headless: drive every level from its start and from each
                                checkpoint, the traffic missions from their start, and the casual
                                and keyboard drivers over every level, in parallel processes; one line per run,
                                then "proved N of N"; exits 0 only when all pass
                                (--mode M narrows it to one mode, --mode M --level L to one level)
          --difficulty          with --headless: the keyboard driver at each pace over every level,
                                three seeds each, in parallel processes; one line per run, then
                                the difficulty table and the curve's rules mode by mode; exits 0
                                only when they hold (--mode M [--level L] narrows it)
          --runs FILE           with --difficulty: the table from an earlier run's lines, no driving
          --jobs N              processes the proof or the table runs at once (default: one per core)
          --course FILE         play a course file (kept in <data dir>/courses too); with --headless
                                --autopilot the autopilot drives it; with --headless --prove it is
                                driven from its start and every checkpoint, and when it passes its
                                par time and par ghost are written into FILE (a failure's piece and
                                reason otherwise)
          --levels DIR          read the level files from DIR instead of the shipped levels/
          --write-levels DIR    build the level files of modes 1-3 and 5-7 from their recipes,
                                write them into DIR and exit
          --screenshot FILE     save the last frame as PNG (needs a window)
          --render-scale S|auto draw the 3D view at S (0.55 to 1) of the window's size, stretched
                                to fit; auto (the default) tries 0.55 while frames keep running
                                late and keeps it only where it is measured faster
          --tour NAME           run a scripted screen tour (the tours are listed below), saving
                                screenshots into --screenshot-dir
          --screenshot-dir DIR  folder for tour screenshots
          --replay FILE         play back recorded driving input (the file gives scene and seed)
          --record FILE         record driving input to FILE
          --editor              the course editor first, development conveniences on
          --monkey SEED         with --headless: random keys, clicks and gamepad input from the
                                splash on, checked every 10 s of game time; prints one summary
                                line and exits 1 on an exception or a stall over 30 s
          --minutes M           game minutes the monkey plays (default 30)
          --soak N              with --headless: play every built level of every mode N times with
                                the autopilot; exits 1 if memory or live objects grow by over 5 %
                                from the second pass to the last
                                (both use a new temporary data directory unless --data-dir is given)
          --help                show this text
          --version             show the version
        """;

    /// <summary>
    /// Exactly one half of the pair is non-null: the options on success, the message on failure.
    /// The first bad argument ends the parse, and the combination rules are then not reached. When
    /// an option that takes a value is repeated, the last value stands: "--seed 1 --seed 2" gives
    /// 2.
    /// </summary>
    public static (Options? Options, string? Error) Parse(string[] args)
    {
        var o = new Options();
        // The index also moves inside the body: taking a separate value steps over it, so that the
        // loop does not read the value as an option.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            // --name=value reads as --name value.
            if (a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') is > 2 and var eq)
            {
                // Only the first '=' splits, so "--course=a=b" gives the value "a=b". The index
                // must be above 2 to leave at least one letter of name: "--=x" stays whole and
                // ends as an unknown argument. "--seed=" gives an empty value, not a missing one,
                // and the checks of the cases refuse it.
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // A missing value is never taken from the next option.
            string? Next()
            {
                // The inline value wins and leaves the index alone, as nothing after this argument
                // was used.
                if (inline != null) return inline;
                // Only a double dash marks an option, so "--seed -5" reads -5. A value that itself
                // begins with two dashes has to be written inline, as in "--record=--odd".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Guards the options that take no value. With a value attached the guard fails, and
            // the argument falls through to the case near the end that reports it.
            bool Flag() => inline == null;
            switch (a)
            {
                // Parsing goes on after this, so a bad argument later on the line is still
                // reported instead of the help.
                case "--help" or "-h" when Flag(): o = o with { Help = true }; break;
                case "--version" when Flag(): o = o with { Version = true }; break;
                case "--data-dir":
                    // The pattern fails both for a missing value (null) and for an empty one, so
                    // one message covers the two.
                    if (Next() is not { Length: > 0 } dir) return (null, "--data-dir needs a directory");
                    o = o with { DataDir = dir }; break;
                case "--scene":
                    if (Next() is not { Length: > 0 } scene) return (null, "--scene needs a build index or a name");
                    o = o with { Scene = scene }; break;
                case "--mode":
                    // Number returns null when all is well, so the pattern matches only an error
                    // and the early return hands that message on. The cases share the scope of the
                    // switch block, which is why each has variable names of its own.
                    if (Number(a, Next(), 1, 7, "a number from 1 to 7", out var m) is { } modeError) return (null, modeError);
                    o = o with { Mode = m }; break;
                case "--level":
                    if (Number(a, Next(), 1, 99, "a number from 1 to 99", out var l) is { } levelError) return (null, levelError);
                    o = o with { Level = l }; break;
                case "--seed":
                    // The whole int range is allowed, negative numbers and zero included; only
                    // text that is no int is refused.
                    if (Number(a, Next(), int.MinValue, int.MaxValue, "a whole number", out var s) is { } seedError) return (null, seedError);
                    o = o with { Seed = s }; break;
                case "--windowed":
                    var size = Next();
                    var parts = size?.Split('x');
                    // The separator is a small 'x', and there must be exactly two parts:
                    // "1280X720" gives one, "1280x720x2" three, and both are refused. A missing
                    // size leaves parts null, which fails the same pattern before any part is
                    // read.
                    if (parts is not { Length: 2 } || !Int(parts[0], 320, 7680, out var w) || !Int(parts[1], 240, 4320, out var h))
                        return (null, $"--windowed needs a size like 1280x720 (320x240 to 7680x4320){Given(size)}");
                    o = o with { Width = w, Height = h, SizeGiven = true }; break;
                case "--fullscreen" when Flag(): o = o with { Fullscreen = true }; break;
                case "--render-scale":
                    var rs = Next();
                    // Setting null, and not just leaving the value, lets a later "auto" undo an
                    // earlier share on the same line.
                    if (rs == "auto") { o = o with { RenderScale = null }; break; }
                    // The range test is written as a negated "inside" so that NaN, which the
                    // parser accepts as a float, is refused: each comparison with it is false. The
                    // invariant culture keeps "0.7" readable on a machine that writes decimals
                    // with a comma.
                    if (!float.TryParse(rs, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale >= Stuntway.Engine.ViewScale.Min && scale <= 1f))
                        return (null, $"--render-scale needs a share from {Stuntway.Engine.ViewScale.Min.ToString(CultureInfo.InvariantCulture)} to 1, or auto{Given(rs)}");
                    o = o with { RenderScale = scale }; break;
                case "--headless" when Flag(): o = o with { Headless = true }; break;
                case "--frames":
                    if (Number(a, Next(), 1, 10_000_000, "a positive number", out var f) is { } framesError) return (null, framesError);
                    o = o with { Frames = f }; break;
                case "--autopilot" when Flag(): o = o with { Autopilot = true }; break;
                case "--screenshot":
                    if (Next() is not { Length: > 0 } shot) return (null, "--screenshot needs a file name");
                    o = o with { Screenshot = shot }; break;
                case "--screenshot-dir":
                    if (Next() is not { Length: > 0 } sdir) return (null, "--screenshot-dir needs a directory");
                    o = o with { ScreenshotDir = sdir }; break;
                case "--tour":
                    if (Next() is not { Length: > 0 } tour) return (null, "--tour needs a name");
                    o = o with { Tour = tour }; break;
                case "--replay":
                    if (Next() is not { Length: > 0 } rp) return (null, "--replay needs a file");
                    o = o with { Replay = rp }; break;
                case "--record":
                    if (Next() is not { Length: > 0 } rec) return (null, "--record needs a file");
                    o = o with { Record = rec }; break;
                case "--editor" when Flag(): o = o with { Editor = true }; break;
                case "--monkey":
                    if (Number(a, Next(), int.MinValue, int.MaxValue, "a seed (a whole number)", out var ms) is { } monkeyError) return (null, monkeyError);
                    o = o with { Monkey = ms }; break;
                case "--minutes":
                    if (Number(a, Next(), 1, 100_000, "a number of minutes from 1 to 100000", out var mm) is { } minutesError) return (null, minutesError);
                    o = o with { Minutes = mm }; break;
                case "--soak":
                    if (Number(a, Next(), 1, 1000, "a number of passes from 1 to 1000", out var sp) is { } soakError) return (null, soakError);
                    o = o with { Soak = sp }; break;
                case "--prove" when Flag(): o = o with { Prove = true }; break;
                case "--difficulty" when Flag(): o = o with { Difficulty = true }; break;
                case "--runs":
                    if (Next() is not { Length: > 0 } runs) return (null, "--runs needs a file");
                    o = o with { Runs = runs }; break;
                case "--casual" when Flag(): o = o with { Casual = true }; break;
                // Next is not used here as the other cases use it, since a missing value is no
                // error. Any following argument without two leading dashes is taken as the pace,
                // so a stray word after --keyboard is reported as a bad pace.
                case "--keyboard":
                    // The pace is optional: a bare --keyboard drives at the average pace.
                    string? paceName = inline ?? (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                    // Keyboard alone is set and no pace is chosen here, leaving a null Pace to
                    // mean the average.
                    if (paceName == null) { o = o with { Keyboard = true }; break; }
                    if (Stuntway.Game.Gameplay.KeyboardPace.Named(paceName) is not { } pace) return (null, $"--keyboard: the pace is careful, average or expert, not '{paceName}'");
                    o = o with { Keyboard = true, Pace = pace }; break;
                case "--jobs":
                    if (Number(a, Next(), 1, 256, "a number of processes from 1 to 256", out var j) is { } jobsError) return (null, jobsError);
                    o = o with { Jobs = j }; break;
                case "--checkpoint":
                    if (Number(a, Next(), 1, 99, "a checkpoint number from 1 to 99", out var k) is { } checkpointError) return (null, checkpointError);
                    o = o with { Checkpoint = k }; break;
                case "--levels":
                    if (Next() is not { Length: > 0 } levels) return (null, "--levels needs a directory");
                    o = o with { LevelsDir = levels }; break;
                case "--course":
                    if (Next() is not { Length: > 0 } course) return (null, "--course needs a course file");
                    o = o with { Course = course }; break;
                case "--write-levels":
                    if (Next() is not { Length: > 0 } write) return (null, "--write-levels needs a directory");
                    o = o with { WriteLevels = write }; break;
                // Reached when a guard above refused an attached value: "--headless=1" gives
                // "--headless takes no value, not '1'". A new valueless option must be listed here
                // too, or the same mistake would be reported as an unknown argument.
                case "--help" or "-h" or "--version" or "--fullscreen" or "--headless" or "--autopilot" or "--editor" or "--prove" or "--casual" or "--difficulty":
                    return (null, $"{a} takes no value, not '{inline}'");
                // Uses args[i] and not the name, so the user sees the argument as typed, any
                // "=value" included. No value has been taken on this path, so the index still
                // points at it.
                default: return (null, $"unknown argument '{args[i]}'");
            }
        }
        // Comes before the combination rules, so "--help --level 3" shows the help although a
        // level without a mode is otherwise an error.
        if (o.Help || o.Version) return (o, null);
        if (o.Fullscreen && o.SizeGiven) return (null, "--fullscreen: cannot be used together with --windowed");
        // Runs before the rules below, so a conflict with --prove is named as such: "--prove
        // --headless --casual" is told about --prove and not that --casual lacks --autopilot.
        if (o.Prove && ProveError(o) is { } proveError) return (null, proveError);
        if (o.Runs != null && !o.Difficulty) return (null, "--runs: goes together with --difficulty");
        // With --runs the table comes from a file and nothing is driven, so --headless is not
        // asked for. The clash with --prove is tested here because ProveError does not look at
        // Difficulty.
        if (o.Difficulty && (o.Prove || (!o.Headless && o.Runs == null))) return (null, o.Prove ? "--difficulty: cannot be used together with --prove" : "--difficulty needs --headless");
        if (o.Difficulty && (o.Autopilot || o.Scene != null || o.Tour != null || o.Frames != null))
            return (null, $"--difficulty: cannot be used together with {(o.Autopilot ? "--autopilot" : o.Scene != null ? "--scene" : o.Tour != null ? "--tour" : "--frames")}");
        // A course file already says what to play, so nothing else may pick the level. When
        // several do, the message names one, in the order scene, mode, level.
        if (o.Course != null && (o.Mode != null || o.Level != null || o.Scene != null))
            return (null, $"--course: cannot be used together with {(o.Scene != null ? "--scene" : o.Mode != null ? "--mode" : "--level")}");
        // These three only change what the autopilot run does, so they mean nothing without it.
        if ((o.Checkpoint != null || o.Casual || o.Keyboard) && !o.Autopilot)
            return (null, $"{(o.Checkpoint != null ? "--checkpoint" : o.Casual ? "--casual" : "--keyboard")} goes together with --autopilot");
        // Together with the next rule this makes the respawn run, the careful player and the
        // keyboard driver exclude one another in pairs.
        if (o.Checkpoint != null && o.Casual) return (null, "--checkpoint: cannot be used together with --casual");
        if (o.Keyboard && (o.Casual || o.Checkpoint != null)) return (null, $"--keyboard: cannot be used together with {(o.Casual ? "--casual" : "--checkpoint")}");
        if (o.Jobs != null && !o.Prove && !o.Difficulty) return (null, "--jobs: goes together with --prove or --difficulty");
        // The inequality is true when just one of the two is given. The exception lets a mode
        // stand alone for a proof or a table: "--prove --headless --mode 3" passes, while "--prove
        // --headless --level 3" is still refused.
        if ((o.Mode == null) != (o.Level == null) && !((o.Prove || o.Difficulty) && o.Level == null)) return (null, o.Mode == null ? "--level: goes together with --mode" : "--mode: goes together with --level");
        // Testing Mode is enough, as the rule above has already turned away a level without one.
        if (o.Mode != null && o.Scene != null) return (null, "--scene: cannot be used with --mode and --level, which pick the scene");
        if (o.Headless && o.Screenshot != null) return (null, "--screenshot needs a window; it cannot be used with --headless");
        // "--render-scale auto" leaves the property null, so it passes here even with --headless.
        if (o.Headless && o.RenderScale != null) return (null, "--render-scale needs a window; it cannot be used with --headless");
        if (o.Minutes != null && o.Monkey == null) return (null, "--minutes: goes together with --monkey SEED");
        // SuiteError is asked only when one of its two runs was requested; it relies on that to
        // choose the name in its messages.
        if ((o.Monkey != null || o.Soak != null) && SuiteError(o) is { } suiteError) return (null, suiteError);
        // Without a window somebody has to say what the run does, so at least one of these must be
        // given. Course is not among them: "--headless --course FILE" alone stops here and needs
        // --autopilot or --prove as well.
        if (o.Headless && o.Frames == null && !o.Autopilot && o.Tour == null && o.Replay == null && o.Mode == null && o.Monkey == null && o.Soak == null && !o.Prove && !o.Difficulty)
            return (null, "--headless needs --frames N, --mode M --level L, --autopilot, --replay, --tour, --monkey SEED, --soak N or --prove");
        if (o.Tour != null && o.ScreenshotDir == null && !o.Headless) return (null, "--tour needs --screenshot-dir DIR");
        return (o, null);
    }

    /// <summary>The monkey and the soak drive the game themselves: they need the null backend and take no other launch.</summary>
    static string? SuiteError(Options o)
    {
        // With both given this picks --monkey, but the next line returns before the choice
        // matters.
        string name = o.Monkey != null ? "--monkey" : "--soak";
        if (o.Monkey != null && o.Soak != null) return "--monkey: cannot be used together with --soak";
        if (!o.Headless) return $"{name} needs --headless";
        // Names the first conflict in this order: "--headless --monkey 5 --frames 100" gives
        // "--monkey: cannot be used together with --frames". Level needs no entry, because Parse
        // has by then refused a level without a mode; likewise --casual, --keyboard and
        // --checkpoint require --autopilot, which is listed.
        string? other = o.Scene != null ? "--scene" : o.Mode != null ? "--mode" : o.Frames != null ? "--frames" : o.Autopilot ? "--autopilot"
            : o.Tour != null ? "--tour" : o.Replay != null ? "--replay" : o.Record != null ? "--record" : null;
        return other == null ? null : $"{name}: cannot be used together with {other}";
    }

    /// <summary>The proof runs the game itself, one child per run: it needs the null backend and takes no other launch.</summary>
    static string? ProveError(Options o)
    {
        if (!o.Headless) return "--prove needs --headless";
        // Mode, Level and Course are left out on purpose of this list: they narrow the proof or
        // name what to prove. As in SuiteError, only the first conflict found is reported.
        string? other = o.Scene != null ? "--scene" : o.Frames != null ? "--frames" : o.Autopilot ? "--autopilot" : o.Tour != null ? "--tour"
            : o.Replay != null ? "--replay" : o.Record != null ? "--record" : o.Monkey != null ? "--monkey" : o.Soak != null ? "--soak"
            : o.Checkpoint != null ? "--checkpoint" : o.Casual ? "--casual" : o.Keyboard ? "--keyboard" : null;
        return other == null ? null : $"--prove: cannot be used together with {other}";
    }

    /// <summary>
    /// Returns the error text, or null when the value is good. For "--mode 9" it gives "--mode
    /// needs a number from 1 to 7, not '9'". After an error the out value must not be used, since
    /// it may hold the number that was out of range.
    /// </summary>
    static string? Number(string name, string? token, int min, int max, string what, out int value) =>
        Int(token, min, max, out value) ? null : $"{name} needs {what}{Given(token)}";

    /// <summary>
    /// Adds nothing for a missing value but quotes an empty one, so "--mode" and "--mode=" get
    /// different messages.
    /// </summary>
    static string Given(string? token) => token == null ? "" : $", not '{token}'";

    /// <summary>
    /// Both bounds are inclusive. Only digits with an optional leading sign pass: spaces, decimals
    /// and digit grouping fail. So do null and a number too large for an int, which give false and
    /// not an exception.
    /// </summary>
    static bool Int(string? s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
