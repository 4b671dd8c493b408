/*
 * Load walks the chunks of the file, joins the compressed image bytes, inflates them, undoes the
 * row filters and widens the result to four bytes per pixel. The constructor is private, so an
 * instance comes from Load with Width * Height * 4 bytes, top row first. The indexer, Mean and
 * DistinctColours read that buffer and leave alpha out. Formats that the decoder does not handle
 * end in an InvalidDataException instead of a wrong picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Handful.Desktop.Tests.Window;

/// <summary>Reads an 8-bit RGB or RGBA PNG (what raylib writes) into RGBA pixels, so tests can look at screenshots.</summary>
internal sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With Width 1280, pixel (2, 1) starts at byte (1280 + 2) * 4 = 5128. Callers keep x
            // below Width, because x == Width lands on the first pixel of the next row.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Mean colour of the square of side 2r+1 around (x, y), row 0 at the top.</summary>
    public (double R, double G, double B) Mean(int x, int y, int r = 3)
    {
        double sr = 0, sg = 0, sb = 0; int n = 0;
        // The square is cut at the image edges and n counts only the pixels visited: 49 in the
        // open with r = 3, but 16 at (0, 0).
        for (int yy = Math.Max(0, y - r); yy <= Math.Min(Height - 1, y + r); yy++)
        for (int xx = Math.Max(0, x - r); xx <= Math.Min(Width - 1, x + r); xx++)
        {
            var c = this[xx, yy];
            sr += c.R; sg += c.G; sb += c.B; n++;
        }
        return (sr / n, sg / n, sb / n);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs each pixel as 0xRRGGBB, so pixels that differ only in alpha count as one colour.
        for (int i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    public static Png Load(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 8 || b[0] != 0x89 || b[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, w = 0, h = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks at any byte, so the pieces are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= b.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            var data = b.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} not supported") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 is the length, type and CRC fields of four bytes each; len covers the data
            // alone.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row is preceded by one filter byte: an RGB row of 1280 pixels takes 3841 bytes here
        // and 3840 in img.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        // A single Read may return less than was asked for, so it repeats until the buffer is
        // full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data ends early");
            read += n;
        }
        var img = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // Neighbours come from img, which is already unfiltered, so rows must be decoded
                // top down and left to right. Those outside the image count as 0.
                int a = x >= channels ? img[y * stride + x - channels] : 0;
                int up = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? img[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0, 1 => a, 2 => up, 3 => (a + up) / 2,
                    4 => Paeth(a, up, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                };
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 250 + 10
                // becomes 4.
                img[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0, j = 0; i < w * h; i++, j += channels)
        {
            rgba[4 * i] = img[j]; rgba[4 * i + 1] = img[j + 1]; rgba[4 * i + 2] = img[j + 2];
            rgba[4 * i + 3] = channels == 4 ? img[j + 3] : (byte)255;
        }
        return new Png(w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c. For a = 10, b = 20, c = 15, p is 15 and the distances are
        // 5, 5 and 0, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
