/*
 * Checks at three levels where the game keeps its files. The first test asks DataDirectory for the
 * folders under a made-up environment, the second starts the real program twice over an old
 * layout, and the last two call FolderMove directly on prepared folders. Everything is written
 * below a TempDir, and the child process gets its own HOME, so the user's own settings stay out of
 * it. Start runs one whole game to its end, so the files can be read as soon as it returns.
 */
using System.Diagnostics;
using Stuntway.Engine;
using Stuntway.Tests.Storage;

namespace Stuntway.Tests.Engine;

/// <summary>Settings in the XDG config folder, the log in the state folder, and the move from the old all-in-one layout.</summary>
public class XdgFoldersTests
{
    [Fact]
    public void The_settings_and_the_log_have_their_own_xdg_folders_and_a_given_data_directory_keeps_everything()
    {
        using var home = new TempDir();
        var env = new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_STATE_HOME"] = "/st" };
        // The environment is passed in as a lookup, so the test need not touch the process's
        // variables. The lookup reads the dictionary at call time, so the edits below take effect
        // in the next call.
        var f = DataDirectory.DefaultFolders("/data/stuntway", v => env.GetValueOrDefault(v), () => null);
        Assert.Equal(new GameFolders("/data/stuntway", Path.Combine(home.Path, ".config/stuntway"), "/st/stuntway"), f);
        // The XDG standard demands absolute paths, so a relative one counts as unset and the
        // folder falls back to .config under HOME. With XDG_STATE_HOME removed, the state folder
        // falls back to .local/state in the same way.
        env["XDG_CONFIG_HOME"] = "relative-is-ignored";
        env.Remove("XDG_STATE_HOME");
        Assert.Equal(new GameFolders("/data/stuntway", Path.Combine(home.Path, ".config/stuntway"), Path.Combine(home.Path, ".local/state/stuntway")),
            DataDirectory.DefaultFolders("/data/stuntway", v => env.GetValueOrDefault(v), () => null));
        // No home to put them under: they stay with the data, as before.
        Assert.Equal(GameFolders.AllIn("/xdg/stuntway"), DataDirectory.DefaultFolders("/xdg/stuntway", v => v == "XDG_DATA_HOME" ? "/xdg" : null, () => null));
        // A directory given by the caller overrides the split: data, settings and log all stay in
        // it.
        Assert.Equal(GameFolders.AllIn(home.Path), DataDirectory.ResolveFolders(home.Path, out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_first_start_moves_the_settings_and_the_log_to_their_folders_and_the_second_finds_them_there(bool xdgSet)
    {
        using var root = new TempDir();
        string home = Path.Combine(root.Path, "home");
        string data = Path.Combine(home, ".local/share/stuntway");
        string config = xdgSet ? Path.Combine(root.Path, "cfg/stuntway") : Path.Combine(home, ".config/stuntway");
        string state = xdgSet ? Path.Combine(root.Path, "st/stuntway") : Path.Combine(home, ".local/state/stuntway");
        // Only the data folder exists beforehand, so the first start has to create the config and
        // state folders itself.
        Directory.CreateDirectory(data);
        // Today's layout: everything in the data directory. Analytics off is what shows the game read the file.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "analyticsEnabled": false, "uiScalePercent": 120 }""");
        // A set-aside damaged file and a rotated log sit next to the main files, to show that
        // these named variants move along with them.
        File.WriteAllText(Path.Combine(data, "settings.json.bad-20250101-000000"), "{ broken");
        File.WriteAllText(Path.Combine(data, "stuntway.log"), "2025-01-01T00:00:00.000Z a line from the old layout\n");
        File.WriteAllText(Path.Combine(data, "stuntway.log.1"), "an older log\n");

        await Start(root.Path, home, xdgSet);
        Assert.Contains("\"uiScalePercent\": 120", File.ReadAllText(Path.Combine(config, "settings.json")));
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(config, "settings.json.bad-20250101-000000")));
        Assert.Equal("an older log\n", File.ReadAllText(Path.Combine(state, "stuntway.log.1")));
        string log = File.ReadAllText(Path.Combine(state, "stuntway.log"));
        // The old line still comes first, so the game appended to the moved log and did not start
        // a new one over it.
        Assert.StartsWith("2025-01-01T00:00:00.000Z a line from the old layout\n", log);
        Assert.Contains($"moved {Path.Combine(data, "settings.json")} to {Path.Combine(config, "settings.json")}", log);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(data), InOldPlace);
        // With analytics off no analytics.jsonl may appear. If it does, the game ran on default
        // settings and so missed the moved file.
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")), "the moved settings (analytics off) were not read");

        await Start(root.Path, home, xdgSet);
        log = File.ReadAllText(Path.Combine(state, "stuntway.log"));
        // A start writes one line with "seed ", so two of them show that the second start went on
        // in the same log.
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("seed ")));
        // Looks only from the last "seed " onwards, as the first start's "moved" lines are still
        // in the same log.
        Assert.DoesNotContain("moved ", log[log.LastIndexOf("seed ", StringComparison.Ordinal)..]);
        Assert.Contains("\"uiScalePercent\": 120", File.ReadAllText(Path.Combine(config, "settings.json")));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(data), InOldPlace);
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")));
    }

    /// <summary>
    /// Matches by prefix, so the .bad- and .1 variants count as left behind too.
    /// </summary>
    static bool InOldPlace(string entry) => Path.GetFileName(entry).StartsWith("settings", StringComparison.Ordinal) || Path.GetFileName(entry).StartsWith("stuntway.log", StringComparison.Ordinal);

    static async Task Start(string root, string home, bool xdgSet)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        // Runs the built game from the test's own output folder. The frame limit of 30 makes it
        // end by itself.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "stuntway.dll"), "--headless", "--frames", "30" }) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        // Keeps what the dotnet command writes for itself inside the temporary folder as well.
        start.Environment["DOTNET_CLI_HOME"] = root;
        // A child process inherits the tester's variables. Left in place, they would point the
        // game at real folders and void the case without XDG settings.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" }) start.Environment.Remove(v);
        if (xdgSet)
        {
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "cfg");
            start.Environment["XDG_STATE_HOME"] = Path.Combine(root, "st");
        }
        using var p = Process.Start(start)!;
        // Reading of stderr starts before stdout is awaited. Read one after the other, a full
        // stderr pipe could block the game while the test waits for stdout to close.
        var stderr = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        Assert.True(p.ExitCode == 0, await stderr);
    }

    /// <summary>
    /// Soundness is decided before age: in the fourth row the file in the new place is newer but
    /// holds "cut", so the older sound one wins. The loser is kept beside the winner, except where
    /// both hold the same text, as in the first row, since nothing would be lost.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, string?, string?> BothThere => new()
    {
        // case, old file, new file, old is newer, what the new place holds after, what is kept beside it
        { "a copy cut short before the old one went", "{\"a\":1}", "{\"a\":1}", true, "{\"a\":1}", null },
        { "the newer one wins", "{\"a\":1}", "{\"a\":2}", true, "{\"a\":1}", "{\"a\":2}" },
        { "the one already there is newer", "{\"a\":1}", "{\"a\":2}", false, "{\"a\":2}", "{\"a\":1}" },
        { "a sound file beats a newer damaged one", "{\"a\":1}", "{ cut sh", false, "{\"a\":1}", "{ cut sh" },
        { "a damaged old one never replaces a sound one", "{ cut", "{\"a\":2}", true, "{\"a\":2}", "{ cut" },
        { "nothing there yet", "{\"a\":1}", null, true, "{\"a\":1}", null },
    };

    [Theory]
    [MemberData(nameof(BothThere))]
    public void A_move_that_finds_both_places_filled_keeps_the_sound_or_newer_file_and_loses_nothing(string _, string? old, string? there, bool oldNewer, string? after, string? keptBeside)
    {
        using var root = new TempDir();
        string from = Path.Combine(root.Path, "data"), to = Path.Combine(root.Path, "cfg");
        Directory.CreateDirectory(from);
        Directory.CreateDirectory(to);
        File.WriteAllText(Path.Combine(from, "settings.json"), old);
        // The times are set a day apart by hand, since two writes in quick succession could carry
        // times too close to tell which is newer.
        File.SetLastWriteTimeUtc(Path.Combine(from, "settings.json"), new DateTime(2025, 1, oldNewer ? 2 : 1, 0, 0, 0, DateTimeKind.Utc));
        if (there != null)
        {
            File.WriteAllText(Path.Combine(to, "settings.json"), there);
            File.SetLastWriteTimeUtc(Path.Combine(to, "settings.json"), new DateTime(2025, 1, oldNewer ? 1 : 2, 0, 0, 0, DateTimeKind.Utc));
        }
        // A temporary copy a killed move left behind is not in the way.
        File.WriteAllText(Path.Combine(to, "settings.json.tmp"), "{\"a\"");

        // The last argument decides whether a file is sound; here one containing "cut" is damaged.
        // The log is named but does not exist, and a missing file must add no message, hence the
        // single one expected below.
        var told = FolderMove.Move(from, to, ["settings.json", "stuntway.log"], p => !File.ReadAllText(p).Contains("cut", StringComparison.Ordinal));

        Assert.False(File.Exists(Path.Combine(from, "settings.json")));
        Assert.Equal(after, File.ReadAllText(Path.Combine(to, "settings.json")));
        // The losing file gets a name of its own, which is matched by pattern because its ending
        // is not fixed.
        var kept = Directory.GetFiles(to, "settings.json.kept-*");
        if (keptBeside == null) Assert.Empty(kept);
        else Assert.Equal(keptBeside, File.ReadAllText(Assert.Single(kept)));
        Assert.Single(told);
        // The move is done once: a second start finds nothing to move.
        Assert.Empty(FolderMove.Move(from, to, ["settings.json"]));
    }

    [Fact]
    public void A_folder_in_the_new_place_leaves_the_old_file_where_it_is()
    {
        using var root = new TempDir();
        string from = Path.Combine(root.Path, "data"), to = Path.Combine(root.Path, "cfg");
        Directory.CreateDirectory(from);
        // Creates a directory with the name of the settings file, so the move has no place to put
        // the file. It must report this and leave the old file untouched, not throw or delete.
        Directory.CreateDirectory(Path.Combine(to, "settings.json"));
        File.WriteAllText(Path.Combine(from, "settings.json"), "{}");
        var told = FolderMove.Move(from, to, ["settings.json"]);
        Assert.Contains("is a folder", Assert.Single(told));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(from, "settings.json")));
    }
}
