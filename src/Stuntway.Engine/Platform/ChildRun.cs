using System.Diagnostics;

namespace Stuntway.Engine;

/// <summary>How a child process ended: its output, or why there is none.</summary>
/// <param name="StartError">Why it could not be started; null when it ran.</param>
/// <param name="TimedOut">It did not end in time (or the caller gave up) and was killed.</param>
public sealed record ChildOutcome(string? StartError, bool TimedOut, int ExitCode, string[] Lines, string Errors)
{
    /// <summary>The last "stuntway: …" line of its standard error: the game's own account of a refusal.</summary>
    public string? Why => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .LastOrDefault(l => l.StartsWith("stuntway:", StringComparison.Ordinal));
}

/// <summary>Runs a child game (a proof's drive) to its end, its output read while it runs, killed when it overstays.</summary>
public static class ChildRun
{
    /// <summary>The program and leading arguments that start this game again: the apphost itself, or dotnet with the game's assembly.</summary>
    public static (string File, string[] Prefix) SelfCommand()
    {
        var self = Environment.ProcessPath;
        var dll = Path.Combine(AppContext.BaseDirectory, "stuntway.dll");
        if (self != null && Path.GetFileNameWithoutExtension(self) == "stuntway") return (self, []);
        string host = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return (host, [dll]);
    }

    public static async Task<ChildOutcome> RunAsync(string file, IEnumerable<string> arguments, int timeoutSeconds, CancellationToken token)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A child runs one hot loop for a few seconds: compiled fully at once, it needs a third less CPU than
        // when its methods are compiled twice over. It prints the same lines either way.
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new ChildOutcome(e.Message, false, -1, [], "");
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync(token);
            var stderr = p.StandardError.ReadToEndAsync(token);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
            try { await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                return new ChildOutcome(null, true, -1, [], "");
            }
            var lines = (await stdout.ConfigureAwait(false)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return new ChildOutcome(null, false, p.ExitCode, lines, await stderr.ConfigureAwait(false));
        }
    }
}
