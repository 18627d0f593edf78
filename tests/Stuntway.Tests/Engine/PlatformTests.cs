/*
 * Checks the headless platform's filter on addresses to open, the PNG encoder against its decoder,
 * and the rolling of the log file on disk. The log test works on the static Log, whose open file
 * and echo setting outlive a test, so it puts both back in a finally block.
 */
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("example.com", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.Platform.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], host.Platform.Opened);
    }

    [Fact]
    public void Png_encoding_round_trips_pixels()
    {
        var px = new byte[7 * 5 * 3];
        // 37 is odd, so the 105 bytes all differ (i = 7 gives 259, stored as 3) and a swapped or
        // shifted byte shows.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        var back = Png.Decode(Png.Encode(new RgbImage(7, 5, px)));
        Assert.Equal(7, back.Width);
        Assert.Equal(5, back.Height);
        Assert.Equal(px, back.Pixels);
    }
}

public class LogFileTests
{
    /// <summary>A long session's log rolls over at 1 MB and keeps two older files, so it never fills the disk; a start on a full log rolls it first.</summary>
    [Fact]
    public void The_log_rolls_over_at_a_megabyte_and_keeps_three_files()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-log-").FullName;
        bool echo = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            Log.OpenFile(dir);
            string filler = new('x', 1000);
            // Over 3.5 MB in all, more than three files can hold, so the oldest lines must be
            // dropped.
            for (int i = 0; i < 3500; i++) Log.Info($"line {i} {filler}");
            Log.Info("the last line");
            Log.CloseFile();
            var path = Path.Combine(dir, Log.FileName);
            Assert.Equal(3, Directory.GetFiles(dir, Log.FileName + "*").Length);
            foreach (var f in new[] { path, path + ".1", path + ".2" })
                Assert.InRange(new FileInfo(f).Length, 1, Log.MaxFileBytes);
            Assert.EndsWith("the last line", File.ReadAllLines(path)[^1]);
            // Newest first: the lines just before the current file's first one end the first older file.
            int firstNow = int.Parse(File.ReadAllLines(path)[0].Split(' ')[2]);
            Assert.Contains($"line {firstNow - 1} ", File.ReadAllLines(path + ".1")[^1]);

            // Exactly at the limit, so opening must roll it whole to ".1".
            File.WriteAllText(path, new string('y', (int)Log.MaxFileBytes));
            Log.OpenFile(dir);
            Log.Info("after a start on a full log");
            Log.CloseFile();
            Assert.Single(File.ReadAllLines(path));
            Assert.Equal(Log.MaxFileBytes, new FileInfo(path + ".1").Length);
        }
        finally
        {
            Log.CloseFile();
            Log.ToStderr = echo;
            Directory.Delete(dir, true);
        }
    }
}
