/*
 * Decodes a PNG or a binary PPM into one packed byte array that the pixel queries then read. Load
 * looks at the leading bytes and hands the whole file to FromPpm or FromPng. Both decoders finish
 * in the private constructor, so an instance holds complete pixel data, and nothing here writes to
 * the array afterwards. The indexer, DistinctColours and Find work on that array without knowing
 * which format it came from.
 */
using System.IO.Compression;
using System.Text;

namespace Vm.Desktop.Tests;

/// <summary>
/// An 8-bit RGB picture read from a PNG (what the game writes) or a PPM (what ImageMagick's
/// import gives for a live window). Pixels are addressed from the top-left corner, as on screen.
/// </summary>
public sealed class RgbImage
{
    /// <summary>
    /// Three bytes a pixel in R, G, B order, rows from the top with no padding, so the length is
    /// Width * Height * 3.
    /// </summary>
    private readonly byte[] _rgb;

    private RgbImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With a width of 1280, pixel (2, 1) starts at (1280 + 2) * 3 = 3846. Callers keep x
            // below Width, since the array checks just the flat index.
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public static RgbImage Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return bytes.Length > 2 && bytes[0] == 'P' && bytes[1] == '6' ? FromPpm(bytes) : FromPng(bytes);
    }

    /// <summary>Binary PPM (P6, 8 or 16 bits a sample; 16-bit samples keep their high byte).</summary>
    public static RgbImage FromPpm(byte[] data)
    {
        int pos = 0;
        string magic = Token(data, ref pos);
        if (magic != "P6") throw new InvalidDataException($"not a binary PPM: {magic}");
        int w = int.Parse(Token(data, ref pos));
        int h = int.Parse(Token(data, ref pos));
        int max = int.Parse(Token(data, ref pos));
        if (max != 255 && max != 65535) throw new InvalidDataException($"PPM maxval {max} unsupported");
        // Token stops on the whitespace that ends maxval. Exactly one byte is skipped, because the
        // first sample may itself have the value of a space or newline.
        pos++; // the single whitespace after the header
        var rgb = new byte[w * h * 3];
        // 16-bit samples are stored high byte first, so the even offsets hold the bytes to keep:
        // 0xAB 0xCD becomes 0xAB.
        if (max == 255) Array.Copy(data, pos, rgb, 0, rgb.Length);
        else for (int i = 0; i < rgb.Length; i++) rgb[i] = data[pos + 2 * i];
        return new RgbImage(w, h, rgb);
    }

    /// <summary>
    /// Skips whitespace and # comments, then leaves pos on the whitespace that ends the token,
    /// which FromPpm relies on to find the first sample.
    /// </summary>
    private static string Token(byte[] data, ref int pos)
    {
        while (char.IsWhiteSpace((char)data[pos]) || data[pos] == '#')
        {
            if (data[pos] == '#') while (data[pos] != '\n') pos++;
            pos++;
        }
        int start = pos;
        while (!char.IsWhiteSpace((char)data[pos])) pos++;
        return Encoding.ASCII.GetString(data, start, pos - start);
    }

    /// <summary>Non-interlaced 8-bit RGB or RGBA PNG; alpha is dropped.</summary>
    public static RgbImage FromPng(byte[] data)
    {
        // The first chunk follows the 8-byte PNG signature.
        int pos = 8, w = 0, h = 0, channels = 0;
        // The compressed data may be split over several IDAT chunks that form a single zlib
        // stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                w = BigEndian(data, body);
                h = BigEndian(data, body + 4);
                int depth = data[body + 8], colour = data[body + 9], interlace = data[body + 12];
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    throw new InvalidDataException($"PNG depth {depth} colour {colour} interlace {interlace} unsupported");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and the 4-byte CRC, which is not checked.
            pos = body + len + 4;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row is preceded by one filter byte: 1280 RGB pixels take 3841 bytes here but 3840
        // in pixels.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);

        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // The predictors are decoded bytes one pixel to the left, above, and above-left,
                // with 0 outside the picture. Rows must therefore be decoded top down and left to
                // right.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                };
                // Filter sums wrap modulo 256, so 250 + 10 is stored as 4.
                pixels[y * stride + x] = (byte)v;
            }
        }

        var rgb = new byte[w * h * 3];
        for (int i = 0, j = 0; i < w * h; i++, j += channels)
        {
            rgb[i * 3] = pixels[j];
            rgb[i * 3 + 1] = pixels[j + 1];
            rgb[i * 3 + 2] = pixels[j + 2];
        }
        return new RgbImage(w, h, rgb);
    }

    private static int BigEndian(byte[] d, int p) => (d[p] << 24) | (d[p + 1] << 16) | (d[p + 2] << 8) | d[p + 3];

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours the picture has (a blank frame has one).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgb.Length; i += 3) seen.Add((_rgb[i] << 16) | (_rgb[i + 1] << 8) | _rgb[i + 2]);
        return seen.Count;
    }

    /// <summary>Pixels matching a predicate, as a count and their mean x and y (NaN when none).</summary>
    public (int Count, double MeanX, double MeanY) Find(Func<byte, byte, byte, bool> match)
    {
        long n = 0;
        double sx = 0, sy = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                if (!match(_rgb[i], _rgb[i + 1], _rgb[i + 2])) continue;
                n++;
                sx += x;
                sy += y;
            }
        // Comparisons with NaN are false, so a position check on an empty match fails instead of
        // passing by accident.
        return n == 0 ? (0, double.NaN, double.NaN) : ((int)n, sx / n, sy / n);
    }
}
