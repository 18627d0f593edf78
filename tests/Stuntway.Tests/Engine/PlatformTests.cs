/*
 * Checks on a headless host that only complete http and https addresses are opened and recorded,
 * and that an image survives PNG encoding and decoding unchanged.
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
        // 37 shares no factor with 256, so the 105 bytes all differ even after wrapping, and a
        // swapped pixel or channel would show.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        var back = Png.Decode(Png.Encode(new RgbImage(7, 5, px)));
        Assert.Equal(7, back.Width);
        Assert.Equal(5, back.Height);
        Assert.Equal(px, back.Pixels);
    }
}
