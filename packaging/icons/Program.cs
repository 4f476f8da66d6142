/*
 * Paints the window icon once, resamples it to eight sizes and encodes each as PNG. Each PNG goes
 * into the hicolor tree and is kept in memory by size, and the two container files are then packed
 * from those same bytes. A wrong argument count prints the usage and exits with 2 before anything
 * is written.
 */
using System.Buffers.Binary;
using System.Text;
using Kadro.Desktop;
using Kadro.Engine;

// kadro-icons OUTDIR: OUTDIR/hicolor/NxN/apps/kadro.png for each size, OUTDIR/kadro.ico, OUTDIR/kadro.icns.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kadro.Icons OUTDIR");
    return 2;
}

var outDir = Path.GetFullPath(args[0]);
int[] sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
var pngs = new Dictionary<int, byte[]>();
var source = WindowIcon.Paint();
foreach (int size in sizes)
{
    var rgba = Resample(source, WindowIcon.Size, size);
    using var buffer = new MemoryStream();
    PngWriter.Encode(buffer, size, size, rgba);
    pngs[size] = buffer.ToArray();
    var dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
    // Creates the missing parents too, OUTDIR among them, which the container writes after the
    // loop rely on.
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "kadro.png"), pngs[size]);
}

// 512 is left out because the directory's size byte reaches no further than 256. A size listed
// here or below must also be in sizes, or the lookup throws.
File.WriteAllBytes(Path.Combine(outDir, "kadro.ico"), Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s])).ToArray()));
File.WriteAllBytes(Path.Combine(outDir, "kadro.icns"), Icns(new[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512) }
    .Select(e => (e.Item1, pngs[e.Item2])).ToArray()));
return 0;

// Area-averaged down, bilinear up, in premultiplied alpha so that transparent edges stay clean.
static byte[] Resample(byte[] src, int from, int to)
{
    var dst = new byte[to * to * 4];
    double scale = (double)from / to;
    for (int y = 0; y < to; y++)
    {
        for (int x = 0; x < to; x++)
        {
            double r = 0, g = 0, b = 0, a = 0, weight = 0;
            if (scale >= 1)
            {
                // Every source pixel the target pixel touches counts in full, even if only partly
                // covered. From 64 to 24 the scale is 2.67, so x = 1 spans 2.67 to 5.33 and
                // averages columns 2 to 5.
                int x0 = (int)(x * scale), x1 = (int)Math.Ceiling((x + 1) * scale), y0 = (int)(y * scale), y1 = (int)Math.Ceiling((y + 1) * scale);
                for (int sy = y0; sy < y1; sy++)
                {
                    for (int sx = x0; sx < x1; sx++) Add(sx, sy, 1);
                }
            }
            else
            {
                // The halves align pixel centres. From 256 to 512, x = 0 gives fx = -0.25, so ix =
                // -1 and tx = 0.75; Floor is needed, as a plain cast would give 0.
                double fx = (x + 0.5) * scale - 0.5, fy = (y + 0.5) * scale - 0.5;
                int ix = (int)Math.Floor(fx), iy = (int)Math.Floor(fy);
                double tx = fx - ix, ty = fy - iy;
                Add(ix, iy, (1 - tx) * (1 - ty));
                Add(ix + 1, iy, tx * (1 - ty));
                Add(ix, iy + 1, (1 - tx) * ty);
                Add(ix + 1, iy + 1, tx * ty);
            }

            int o = (y * to + x) * 4;
            double alpha = a / weight;
            // A fully transparent pixel keeps the array's zeros, which also avoids dividing by a
            // zero alpha sum.
            if (alpha > 0)
            {
                // Dividing by the alpha sum returns straight colour: an opaque red of 200 averaged
                // with a transparent pixel stays 200, at alpha 128.
                dst[o] = (byte)Math.Round(r / a);
                dst[o + 1] = (byte)Math.Round(g / a);
                dst[o + 2] = (byte)Math.Round(b / a);
                dst[o + 3] = (byte)Math.Round(alpha);
            }

            void Add(int sx, int sy, double w)
            {
                // Neighbours beyond the border repeat the edge pixel, so the weights stay complete
                // there.
                sx = Math.Clamp(sx, 0, from - 1);
                sy = Math.Clamp(sy, 0, from - 1);
                int i = (sy * from + sx) * 4;
                double sa = src[i + 3] * w;
                r += src[i] * sa;
                g += src[i + 1] * sa;
                b += src[i + 2] * sa;
                a += sa;
                weight += w;
            }
        }
    }

    return dst;
}

// An .ico of PNG images (Windows Vista on reads them; 256 is written as 0 in the directory).
static byte[] Ico((int Size, byte[] Png)[] images)
{
    using var s = new MemoryStream();
    var w = new BinaryWriter(s);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)images.Length);
    // Image data starts after the 6-byte header and 16 bytes per entry, at 118 for seven images.
    // The offsets hold only if the images are written below in the same order.
    int offset = 6 + 16 * images.Length;
    foreach (var (size, png) in images)
    {
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(png.Length);
        w.Write(offset);
        offset += png.Length;
    }

    foreach (var (_, png) in images) w.Write(png);
    return s.ToArray();
}

// An .icns of PNG elements: big-endian lengths, each element its four-letter type and length first.
static byte[] Icns((string Type, byte[] Png)[] images)
{
    // Lengths include their own 8-byte headers: a single 100-byte PNG makes an element of 108 and
    // a file of 116.
    int total = 8 + images.Sum(i => 8 + i.Png.Length);
    var bytes = new byte[total];
    Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
    BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
    int at = 8;
    foreach (var (type, png) in images)
    {
        Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
        png.CopyTo(bytes, at + 8);
        at += 8 + png.Length;
    }

    return bytes;
}
