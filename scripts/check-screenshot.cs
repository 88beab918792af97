// Says whether a screenshot shows a picture rather than a blank or nearly blank window:
//   dotnet run scripts/check-screenshot.cs -- FILE.png [MIN_WIDTH MIN_HEIGHT]
// It must be a PNG of at least the given size (default 640x360), with no one colour over half of it and at least
// 500 different colours. Exit code 1 with the reason otherwise.
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length is not (1 or 3))
{
    Console.Error.WriteLine("usage: dotnet run scripts/check-screenshot.cs -- FILE.png [MIN_WIDTH MIN_HEIGHT]");
    return 2;
}
int minWidth = args.Length == 3 ? int.Parse(args[1]) : 640, minHeight = args.Length == 3 ? int.Parse(args[2]) : 360;
byte[] png;
try { png = File.ReadAllBytes(args[0]); }
catch (IOException e) { return Fail($"{args[0]} cannot be read: {e.Message}"); }
byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
// The 33 bytes are the signature (8) plus a whole IHDR chunk: 4 length, 4 type, 13 data, 4
// checksum.
if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(signature)) return Fail($"{args[0]} is not a PNG file");

int width = 0, height = 0, depth = 0, type = -1;
using var idat = new MemoryStream();
// Walks the chunks, each 12 bytes longer than its data. The checksums are passed over unread. The
// IDAT parts are joined first because together they form one zlib stream, which may be split
// anywhere.
for (int at = 8; at + 8 <= png.Length;)
{
    int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
    string chunk = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
    if (length < 0 || at + 12 + length > png.Length) return Fail($"{args[0]} is cut short");
    var data = png.AsSpan(at + 8, length);
    if (chunk == "IHDR")
    {
        width = BinaryPrimitives.ReadInt32BigEndian(data);
        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        depth = data[8];
        type = data[9];
        // An interlaced picture stores its rows in several passes, which the row loop below would
        // misread.
        if (data[12] != 0) return Fail("interlaced PNGs are not read here");
    }
    else if (chunk == "IDAT") idat.Write(data);
    else if (chunk == "IEND") break;
    at += 12 + length;
}
// Palette and grey pictures get 0 channels and are refused, as is a file with no IHDR, whose type
// stays -1.
int channels = type switch { 2 => 3, 6 => 4, _ => 0 };
if (depth != 8 || channels == 0) return Fail($"{args[0]} is not 8-bit RGB or RGBA (depth {depth}, type {type})");
if (width < minWidth || height < minHeight) return Fail($"{args[0]} is {width}x{height}, smaller than {minWidth}x{minHeight}");

int stride = width * channels;
var pixels = new byte[stride * height];
idat.Position = 0;
using (var z = new ZLibStream(idat, CompressionMode.Decompress))
{
    // Stays all zero for the first row, which PNG filters as if a black row lay above it.
    var prior = new byte[stride];
    var row = new byte[stride];
    for (int y = 0; y < height; y++)
    {
        int filter = z.ReadByte();
        if (filter < 0) return Fail($"{args[0]} has fewer rows than it says");
        z.ReadExactly(row);
        // Undoes the filter in place from left to right, since a must be the already restored byte
        // one pixel back. The sums wrap at 256: a stored 200 with a predicted 100 gives 44.
        for (int i = 0; i < stride; i++)
        {
            int a = i >= channels ? row[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
            row[i] += filter switch
            {
                0 => 0,
                1 => (byte)a,
                2 => (byte)b,
                3 => (byte)((a + b) / 2),
                4 => (byte)Paeth(a, b, c),
                _ => throw new InvalidDataException($"unknown row filter {filter}"),
            };
        }
        // Copy before the swap: the next pass reads this row as prior and overwrites the other
        // buffer.
        row.CopyTo(pixels, y * stride);
        (prior, row) = (row, prior);
    }
}

var counts = new Dictionary<int, int>();
for (int i = 0; i < pixels.Length; i += channels)
{
    // Alpha is left out, so pixels differing only in transparency count as one colour.
    int rgb = pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2];
    counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
}
double top = counts.Values.Max() / (double)(width * height);
Console.WriteLine($"{args[0]}: {width}x{height}, {counts.Count} colours, the commonest covers {top:P0}");
if (top > 0.5) return Fail("one colour covers more than half of the picture");
if (counts.Count < 500) return Fail("fewer than 500 colours: no scene is drawn");
return 0;

static int Paeth(int a, int b, int c)
{
    // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a=10, b=20, c=12
    // the estimate is 18, the distances are 8, 2 and 6, and b wins.
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}

static int Fail(string why)
{
    Console.Error.WriteLine($"error: {why}");
    return 1;
}
