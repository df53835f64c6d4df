/*
 * Turns RGBA pixels into a PNG file and back. Writing builds the whole file in memory as
 * signature, IHDR, one IDAT and IEND, each framed by the chunk helper with its CRC, and only then
 * hands the bytes over to be saved. Reading walks the chunks, joins the compressed data, inflates
 * it and undoes the row filters from the top down, since a row may depend on the one above. The
 * writer uses only the "sub" filter, while the reader handles filter types 0 to 4. The only shared
 * state is the CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Curbside.Desktop.Rendering;

/// <summary>Writes and reads 8-bit RGBA PNG files (screenshots).</summary>
internal static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Writes <paramref name="rgba"/> (rows top to bottom) to <paramref name="path"/> through a
    /// temporary file, only as a new file or in place of a regular one: a pipe, a device, a folder or
    /// a link standing there is left alone and the write fails with an <see cref="IOException"/>.
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        if (Curbside.Engine.Core.DataFile.Lkind(path) is string kind) throw new IOException($"{Curbside.Engine.Core.Log.Clean(path)} is {kind}, not a regular file; it was left as it is");
        using var fs = new MemoryStream();
        {
            fs.Write(Signature);
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
            ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
            Chunk(fs, "IHDR", ihdr);
            using var raw = new MemoryStream();
            // The compressor must be disposed before raw is read, because disposal flushes the
            // last block and the zlib trailer; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                var row = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    // Filter "sub": each byte minus the one four to its left; compresses screenshots well.
                    row[0] = 1;
                    int o = y * stride;
                    // The difference wraps modulo 256: 10 after 250 gives -240, stored as 16, and
                    // the reader gets 16 + 250 = 266, which wraps back to 10.
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = (byte)(rgba[o + i] - (i >= 4 ? rgba[o + i - 4] : 0));
                    z.Write(row);
                }
            }
            Chunk(fs, "IDAT", raw.ToArray());
            Chunk(fs, "IEND", Array.Empty<byte>());
        }
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, so it is cut to Length.
        Curbside.Engine.Core.DataFile.SaveAtomically(path, fs.GetBuffer().AsSpan(0, (int)fs.Length), cap: long.MaxValue);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        // The CRC covers the type and the data but not the length, so one running value passes
        // through both calls and is inverted only at the end.
        uint crc = Crc(t, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Built by the first CRC computed and kept for later ones.
    /// </summary>
    static uint[]? crcTable;

    static uint Crc(byte[] data, uint crc)
    {
        var table = crcTable ??= MakeTable();
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Each entry is the CRC remainder of one byte value, worked out bit by bit with the reflected
    /// polynomial, so that Crc can take a whole byte per step.
    /// </summary>
    static uint[] MakeTable()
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

    /// <summary>Reads an 8-bit RGBA or RGB PNG without interlacing; returns RGBA rows top to bottom.</summary>
    public static byte[] Read(string path, out int width, out int height)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8; width = height = 0; int colorType = 6;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || (data[9] != 6 && data[9] != 2) || data[12] != 0) throw new InvalidDataException("unsupported PNG format");
                colorType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 bytes are the length, type and CRC fields, four each, around the data.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row carries one filter byte ahead of its pixels; ReadExactly throws if the stream
        // ends before all rows are filled.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var img = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // Left, above and above-left come from img, already unfiltered, and count as 0
                // outside the picture.
                int a = i >= bpp ? img[y * stride + i - bpp] : 0;
                int b = y > 0 ? img[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? img[(y - 1) * stride + i - bpp] : 0;
                int v = f switch { 0 => x, 1 => x + a, 2 => x + b, 3 => x + (a + b) / 2, 4 => x + Paeth(a, b, c), _ => throw new InvalidDataException("bad PNG filter") };
                img[y * stride + i] = (byte)v;
            }
        }
        if (bpp == 4) return img;
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < img.Length; i += 3, j += 4) { rgba[j] = img[i]; rgba[j + 1] = img[i + 1]; rgba[j + 2] = img[i + 2]; rgba[j + 3] = 255; }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
