using SkiaSharp;

namespace Eggfall.Tests.Desktop;

/// <summary>What the window tests read from the game's screenshots.</summary>
internal static class Screenshots
{
    /// <summary>How many different colours a grid of every third pixel shows, with the low bits of
    /// each channel dropped: a blank or one-colour frame gives a handful, a drawn scene hundreds.</summary>
    public static int Colours(SKBitmap bitmap)
    {
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 3)
            for (int x = 0; x < bitmap.Width; x += 3)
                colours.Add((uint)bitmap.GetPixel(x, y) & 0xFFF0F0F0);
        return colours.Count;
    }
}
