/*
 * Turns pixel buffers into PNG bytes in memory and reads the RGB kind back. Encoding puts a filter
 * byte before each row, compresses the rows into one zlib stream and wraps it in checksummed
 * chunks. Decoding walks the chunks, joins the compressed data and undoes the row filters, each of
 * which depends on pixels already restored.
 */
using System.IO.Compression;

namespace Stuntway.Engine;

/// <summary>Writes 8-bit RGB PNG files with the standard library's zlib.</summary>
public static class Png
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(RgbImage img, CompressionLevel level = CompressionLevel.Fastest) =>
        Encode(img.Width, img.Height, img.Pixels, 3, level);

    /// <summary>An 8-bit RGBA picture, 4 bytes a pixel, rows top to bottom (the game's icon).</summary>
    public static byte[] EncodeRgba(int width, int height, byte[] rgba, CompressionLevel level = CompressionLevel.Optimal) =>
        Encode(width, height, rgba, 4, level);

    static byte[] Encode(int width, int height, byte[] pixels, int channels, CompressionLevel level)
    {
        // A 2 by 2 RGB image must have exactly 12 bytes; the row offsets below rely on it.
        if (pixels.Length != width * height * channels) throw new ArgumentException("pixel buffer does not match the image size");
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes the end of the
        // zlib stream; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, level, leaveOpen: true))
        {
            int stride = width * channels;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(pixels, y * stride, stride);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = channels == 4 ? (byte)6 : (byte)2; // 8 bits, truecolour (with alpha)
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Reads back the size and pixels of a PNG written by <see cref="Encode"/> (tests check blank screenshots with it).</summary>
    public static RgbImage Decode(byte[] data)
    {
        // Starts at 8 to step over the PNG signature.
        int pos = 8, w = 0, h = 0;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before decompression.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (int)ReadBE(data, pos);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                w = (int)ReadBE(data, pos + 8);
                h = (int)ReadBE(data, pos + 12);
                // The chunk body starts at pos + 8, so these are its bytes 8 and 9, bit depth and
                // colour type. Output of EncodeRgba has type 6 and is refused.
                if (data[pos + 16] != 8 || data[pos + 17] != 2) throw new InvalidDataException("only 8-bit RGB PNG files are read");
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            // 12 is the length, type and checksum fields of 4 bytes each; the checksum is passed
            // over, not compared.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var pixels = new byte[w * h * 3];
        var row = new byte[w * 3 + 1];
        var prev = new byte[w * 3];
        for (int y = 0; y < h; y++)
        {
            z.ReadExactly(row);
            byte f = row[0];
            for (int x = 0; x < w * 3; x++)
            {
                // The neighbours are the same channel to the left, above, and above left; outside
                // the image they count as 0.
                int a = x >= 3 ? pixels[y * w * 3 + x - 3] : 0, b = prev[x], c = x >= 3 ? prev[x - 3] : 0;
                int v = row[x + 1] + f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The sum wraps at 256 as the format requires: 200 + 100 is stored as 44.
                pixels[y * w * 3 + x] = (byte)v;
            }
            Array.Copy(pixels, y * w * 3, prev, 0, w * 3);
        }
        return new RgbImage(w, h, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(body);
        uint crc = 0xFFFFFFFF;
        // The checksum covers the type and the body but not the length, so it starts at byte 4 of
        // the head.
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in body) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        WriteBE(tail, 0, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }

    /// <summary>
    /// PNG numbers are big-endian: 258 is written as 0, 0, 1, 2.
    /// </summary>
    static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    static uint ReadBE(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);

    /// <summary>
    /// Holds the CRC-32 remainder for each byte value, so Chunk can take a byte per step instead of
    /// a bit.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
