/*
 * Png turns the pixels from AppIcon.Paint into a complete PNG in memory, with Chunk framing each
 * part and Crc32 closing it. The main steps save the 256-pixel picture on its own, then paint each
 * listed size afresh and pack the results into one icns container. Both formats store their
 * lengths big-endian. Existing files of the same names are overwritten.
 */
#:project ../src/Dalga.Desktop/Dalga.Desktop.csproj
// Writes the game's icon, as the window paints it, into the given folder: dalga.png (256 px, the Linux desktop
// entry's) and dalga.icns (the macOS bundle's, 16 to 512 px). Run by scripts/package.sh:
//   dotnet run scripts/make-icons.cs -- OUT_DIR
using System.Buffers.Binary;
using System.IO.Compression;
using Dalga.Desktop.Rendering;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run scripts/make-icons.cs -- OUT_DIR");
    return 2;
}
var dir = Directory.CreateDirectory(args[0]).FullName;
File.WriteAllBytes(Path.Combine(dir, "dalga.png"), Png(256));

// The PNG-holding entry types of an .icns file, by size.
(string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
using (var icns = new MemoryStream())
{
    icns.Write("icns"u8);
    // Holds the place of the total length, known only once all entries are written and filled in
    // below.
    icns.Write(new byte[4]);
    foreach (var (type, size) in entries)
    {
        var png = Png(size);
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        // An entry's length counts its own 8-byte header of type and length.
        icns.Write(BigEndian(png.Length + 8));
        icns.Write(png);
    }
    var bytes = icns.ToArray();
    BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
    File.WriteAllBytes(Path.Combine(dir, "dalga.icns"), bytes);
}
Console.WriteLine($"icons written to {dir}");
return 0;

static byte[] Png(int size)
{
    var rgba = AppIcon.Paint(size);
    using var raw = new MemoryStream();
    // Disposing the compressor writes out its last bytes, so this block must end before
    // raw.ToArray() is called.
    using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        for (int y = 0; y < size; y++)
        {
            z.WriteByte(0); // no filter
            z.Write(rgba, y * size * 4, size * 4);
        }
    using var png = new MemoryStream();
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
    header[8] = 8; // bits per channel
    header[9] = 6; // RGBA
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", raw.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream s, string type, byte[] data)
{
    s.Write(BigEndian(data.Length));
    // The checksum covers type and data together but not the length, hence the joined array.
    var typed = new byte[4 + data.Length];
    System.Text.Encoding.ASCII.GetBytes(type, typed);
    data.CopyTo(typed, 4);
    s.Write(typed);
    s.Write(BigEndian((int)Crc32(typed)));
}

static byte[] BigEndian(int v)
{
    var b = new byte[4];
    BinaryPrimitives.WriteInt32BigEndian(b, v);
    return b;
}

static uint Crc32(byte[] data)
{
    uint crc = 0xFFFFFFFF;
    foreach (byte b in data)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
    }
    return ~crc;
}
