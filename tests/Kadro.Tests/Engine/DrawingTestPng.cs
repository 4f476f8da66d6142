/*
 * Decodes a PNG file to RGBA bytes, so that tests can compare a written picture with its source.
 * Read walks the chunks in file order, takes the size from IHDR, joins the IDAT data, then
 * inflates it and strips each row's filter byte. Any deviation fails an assertion instead of
 * returning an error.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

/// <summary>A minimal PNG reader for the tests: checks signature, header and every chunk's CRC, inflates the rows.</summary>
internal static class TestPng
{
    /// <summary>Reads an 8-bit RGBA, non-interlaced PNG with filter 0 rows (what the program writes).</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < bytes.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. The length
            // counts the data alone, hence the step of 12 + len below.
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + len));
            // The CRC runs over type and data: the inner call's result seeds the outer one, and
            // the final inversion is applied once, at the end.
            Assert.Equal(crc, PngWriter.Crc32(data, PngWriter.Crc32(bytes.AsSpan(pos + 4, 4), 0xFFFFFFFF)) ^ 0xFFFFFFFF);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be spread over several IDAT chunks, so they are joined
                // before inflating.
                idat.Write(data);
            }

            pos += 12 + len;
            if (type == "IEND") break;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus 4 bytes per pixel; 37 x 21 gives 21 * 149 = 3129 bytes.
        Assert.Equal(height * (width * 4 + 1), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }

        return (width, height, rgba);
    }
}
