// Draws the game's icon (an SVG of our own) at the sizes each system asks for and writes the
// files a release needs:
//   IconMaker <icon.svg> <out-dir>
// out-dir/png/eggfall-<N>.png  N = 16 ... 1024     (Linux icon theme sizes, the AppStream icon)
// out-dir/Eggfall.ico          16-256, PNG-compressed entries (the Windows executable's icon)
// out-dir/Eggfall.icns         16-1024, PNG chunks (the macOS bundle's icon)
// out-dir/Icon.bmp             64x64, 32-bit with alpha (the window icon MonoGame takes from
//                              the game's resources)
using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconMaker <icon.svg> <out-dir>");
    return 2;
}

var svg = new SKSvg();
using var picture = svg.Load(args[0]);
if (picture is null)
{
    Console.Error.WriteLine($"{args[0]}: not a drawing");
    return 1;
}
var outDir = args[1];
Directory.CreateDirectory(Path.Combine(outDir, "png"));

int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
var pngs = new Dictionary<int, byte[]>();
foreach (var size in sizes)
{
    using var bitmap = Draw(picture, size);
    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    pngs[size] = data.ToArray();
    File.WriteAllBytes(Path.Combine(outDir, "png", $"eggfall-{size}.png"), pngs[size]);
}

WriteIco(Path.Combine(outDir, "Eggfall.ico"), [.. sizes.Where(s => s <= 256).Select(s => (s, pngs[s]))]);
// The chunk types of the PNG sizes macOS reads from an .icns.
WriteIcns(Path.Combine(outDir, "Eggfall.icns"),
    [("icp4", pngs[16]), ("icp5", pngs[32]), ("icp6", pngs[64]), ("ic07", pngs[128]),
     ("ic08", pngs[256]), ("ic09", pngs[512]), ("ic10", pngs[1024])]);
using (var small = Draw(picture, 64)) WriteBmp(Path.Combine(outDir, "Icon.bmp"), small);
Console.WriteLine($"icons written to {outDir}");
return 0;

static SKBitmap Draw(SKPicture picture, int size)
{
    var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using var canvas = new SKCanvas(bitmap);
    canvas.Clear(SKColors.Transparent);
    var cull = picture.CullRect;
    canvas.Scale(size / cull.Width, size / cull.Height);
    canvas.Translate(-cull.Left, -cull.Top);
    canvas.DrawPicture(picture);
    canvas.Flush();
    return bitmap;
}

static void WriteIco(string path, (int Size, byte[] Png)[] images)
{
    using var stream = File.Create(path);
    using var w = new BinaryWriter(stream);
    w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
    var offset = 6 + 16 * images.Length;
    foreach (var (size, png) in images)
    {
        w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
        w.Write((byte)0); w.Write((byte)0);           // no palette, reserved
        w.Write((ushort)1); w.Write((ushort)32);      // planes, bits per pixel
        w.Write(png.Length); w.Write(offset);
        offset += png.Length;
    }
    foreach (var (_, png) in images) w.Write(png);
}

static void WriteIcns(string path, (string Type, byte[] Png)[] chunks)
{
    var total = 8 + chunks.Sum(c => 8 + c.Png.Length);
    var file = new byte[total];
    "icns"u8.CopyTo(file);
    BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
    var at = 8;
    foreach (var (type, png) in chunks)
    {
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
        png.CopyTo(file, at + 8);
        at += 8 + png.Length;
    }
    File.WriteAllBytes(path, file);
}

// A bottom-up 32-bit BMP with a BITMAPV4 header and explicit channel masks, which SDL's BMP
// reader takes with its alpha channel. Pixels are straight (not premultiplied) BGRA.
static void WriteBmp(string path, SKBitmap bitmap)
{
    int width = bitmap.Width, height = bitmap.Height;
    const int headerSize = 14 + 108;
    var pixelBytes = width * height * 4;
    using var stream = File.Create(path);
    using var w = new BinaryWriter(stream);
    w.Write((byte)'B'); w.Write((byte)'M'); w.Write(headerSize + pixelBytes); w.Write(0); w.Write(headerSize);
    w.Write(108); w.Write(width); w.Write(height); w.Write((ushort)1); w.Write((ushort)32);
    w.Write(3); w.Write(pixelBytes); w.Write(2835); w.Write(2835); w.Write(0); w.Write(0); // BI_BITFIELDS, 72 dpi
    w.Write(0x00FF0000); w.Write(0x0000FF00); w.Write(0x000000FF); w.Write(unchecked((int)0xFF000000));
    w.Write(0x73524742); // 'sRGB'
    for (var i = 0; i < 12; i++) w.Write(0); // colour space end points and gamma, unused with sRGB
    for (var y = height - 1; y >= 0; y--)
        for (var x = 0; x < width; x++)
        {
            var c = bitmap.GetPixel(x, y); // unpremultiplied
            w.Write(c.Blue); w.Write(c.Green); w.Write(c.Red); w.Write(c.Alpha);
        }
}
