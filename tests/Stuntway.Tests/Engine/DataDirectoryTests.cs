/*
 * Checks where saves go when no directory is named, and what is said when no place can be found.
 * DataDirectory.Default takes the environment lookup and the user database as functions, so most
 * tests feed it made-up homes without touching the real environment. One test starts the built
 * program in a child process to see the refusal from outside. DataDirectory.Prepare is tried on
 * real paths in a temporary directory.
 */
using System.Diagnostics;
using Stuntway.Engine;
using Stuntway.Tests.Storage;

namespace Stuntway.Tests.Engine;

public class DataDirectoryTests
{
    public static TheoryData<string, string?, string?, string> NoHome => new()
    {
        // label, HOME, home in the user database, what the message must say
        { "missing home", "/nonexistent-home-for-test", "/root", "/nonexistent-home-for-test, which does not exist" },
        { "relative home", "somewhere", "/root", "somewhere, a relative path" },
        { "unset, none in the user database", null, "", "user database names no home directory" },
        { "unset, a missing one in the user database", "", "/gone-home", "/gone-home, which does not exist" },
    };

    /// <summary>
    /// The lookup answers null for everything but HOME, which is why each message must also report
    /// XDG_DATA_HOME as not set. In the first two cases the database offers /root, yet a HOME that
    /// is set but unusable is still refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoHome))]
    public void Without_a_usable_home_there_is_no_default_and_the_message_says_why(string _, string? home, string? userDatabase, string says)
    {
        var dir = DataDirectory.Default(v => v == "HOME" ? home : null, () => userDatabase, out var problem);

        Assert.Null(dir);
        Assert.Contains(says, problem);
        Assert.Contains("XDG_DATA_HOME is not set", problem);
        Assert.Contains("--data-dir", problem);
    }

    [Fact]
    public void The_default_follows_xdg_then_home_and_is_always_absolute()
    {
        using var tmp = new TempDir();
        // XDG_DATA_HOME wins here although HOME is missing on disk.
        Assert.Equal("/xdg/stuntway", DataDirectory.Default(v => v == "XDG_DATA_HOME" ? "/xdg" : "/missing", () => null, out _));
        Assert.Equal(Path.Combine(tmp.Path, ".local/share/stuntway"),
            DataDirectory.Default(v => v switch { "XDG_DATA_HOME" => "relative-is-ignored", "HOME" => tmp.Path, _ => null }, () => null, out var problem));
        Assert.Null(problem);
        // With neither variable set, the home from the user database is used.
        Assert.Equal(Path.Combine(tmp.Path, ".local/share/stuntway"), DataDirectory.Default(_ => null, () => tmp.Path, out _));
    }

    [Fact]
    public async Task The_game_refuses_to_start_with_a_missing_home_rather_than_save_below_the_working_directory()
    {
        using var cwd = new TempDir();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd.Path,
        };
        // No --data-dir is passed, so the program has to work out the default itself.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "stuntway.dll"), "--headless", "--frames", "1" }) start.ArgumentList.Add(a);
        start.Environment["HOME"] = "/nonexistent-home-for-test";
        start.Environment.Remove("XDG_DATA_HOME");
        // Gives the dotnet command a home of its own, since HOME is broken on purpose.
        start.Environment["DOTNET_CLI_HOME"] = cwd.Path;
        using var p = Process.Start(start)!;
        // Reading stderr starts before stdout is awaited; a child that fills an unread pipe would
        // block and not exit.
        var stderr = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        string error = await stderr;

        Assert.Equal(1, p.ExitCode);
        Assert.Contains("HOME is /nonexistent-home-for-test", error);
        Assert.Contains("--data-dir", error);
        // Entries ending in .dotnet may appear because DOTNET_CLI_HOME points here; anything else
        // would be a save below the working directory.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(cwd.Path), e => !e.EndsWith(".dotnet", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_one_says_what_it_is()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("plain"), "x");

        Assert.Contains($"{tmp.File("plain")} is a file, not a directory", DataDirectory.Prepare(tmp.File("plain")));
        // The path fails two levels up, at "plain", and the message must name that file rather
        // than the full path asked for.
        Assert.Contains($"because {tmp.File("plain")} is a file", DataDirectory.Prepare(tmp.File("plain/sub/stuntway")));
        // Null means success, here for a path whose parent does not exist yet.
        Assert.Null(DataDirectory.Prepare(tmp.File("new/stuntway")));
    }
}
