using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Rushline.AssetGen.Output;

namespace Rushline.Tests.Assets;

/// <summary>A strict reader for the PNGs the game ships: checks every chunk's CRC and undoes all five row filters.</summary>
internal sealed class PngFile
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgba { get; private init; } = [];

    public byte Alpha(int x, int y) => Rgba[(y * Width + x) * 4 + 3];

    public static PngFile Read(string path) => Read(File.ReadAllBytes(path), path);

    public static PngFile Read(byte[] bytes, string name = "png")
    {
        byte[] sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException($"{name}: not a PNG signature");
        int pos = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        bool ended = false;
        while (pos < bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + len));
            if (Crc32.Compute(bytes.AsSpan(pos + 4, len + 4)) != crc) throw new InvalidDataException($"{name}: bad CRC on {type}");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[9] != 6) throw new InvalidDataException($"{name}: not 8-bit RGBA (depth {body[8]}, colour type {body[9]})");
                    if (body[10] != 0 || body[11] != 0 || body[12] != 0) throw new InvalidDataException($"{name}: unexpected compression, filter or interlace");
                    break;
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + len;
        }
        if (!ended || width == 0) throw new InvalidDataException($"{name}: missing IHDR or IEND");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        int stride = width * 4;
        var data = raw.ToArray();
        if (data.Length != height * (stride + 1)) throw new InvalidDataException($"{name}: image data is {data.Length} bytes, expected {height * (stride + 1)}");
        var px = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte f = data[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? px[y * stride + i - 4] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? px[(y - 1) * stride + i - 4] : 0;
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => PaethOf(a, b, c),
                    _ => throw new InvalidDataException($"{name}: filter {f} on row {y}"),
                };
                px[y * stride + i] = (byte)(data[y * (stride + 1) + 1 + i] + pred);
            }
        }
        return new PngFile { Width = width, Height = height, Rgba = px };
    }

    private static int PaethOf(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

internal static class RepoPaths
{
    public static string DataDirectory()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rushline.sln"))) return Path.Combine(d.FullName, "data");
        throw new DirectoryNotFoundException("Rushline.sln not found above " + AppContext.BaseDirectory);
    }
}
