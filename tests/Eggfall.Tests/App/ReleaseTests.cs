using System.Buffers.Binary;
using Eggfall.App;
using Eggfall.Platform;
using Svg.Skia;

namespace Eggfall.Tests.App;

/// <summary>What a release carries of the game itself: its version and its window icon.</summary>
public sealed class ReleaseTests
{
    [Fact]
    public void The_version_is_the_one_the_build_stamps_and_the_command_line_asks_for_it()
    {
        var stamped = typeof(GameVersion).Assembly.GetName().Version!;
        Assert.Equal($"{stamped.Major}.{stamped.Minor}.{stamped.Build}", GameVersion.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Text);
        Assert.True(CommandLine.Parse(["--version"]).Version);
        Assert.Contains("--version", CommandLine.Usage);
    }

    /// <summary>The window icon is the logo mark as it is drawn today: a changed logo without a new
    /// icon (packaging/IconMaker writes it) fails here.</summary>
    [Fact]
    public void The_window_icon_is_the_logo_mark_drawn_at_64_pixels()
    {
        using var stream = typeof(GameVersion).Assembly.GetManifestResourceStream("Icon.bmp");
        Assert.NotNull(stream);
        var bmp = new byte[stream.Length];
        stream.ReadExactly(bmp);
        Assert.Equal((byte)'B', bmp[0]);
        int offset = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(10));
        int width = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(18)), height = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(22));
        Assert.Equal((64, 64, 32), (width, height, (int)BinaryPrimitives.ReadUInt16LittleEndian(bmp.AsSpan(28))));

        var svg = Path.Combine(AppContext.BaseDirectory, "content", "art", "logo_mark.svg");
        using var picture = new SKSvg().Load(svg)!;
        var drawn = ContentLibrary.Rasterise(picture, 64, 64); // premultiplied RGBA, top row first
        int worst = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int at = offset + ((63 - y) * 64 + x) * 4; // the file is bottom-up straight BGRA
                int a = bmp[at + 3];
                int i = (y * 64 + x) * 4;
                worst = Math.Max(worst, Math.Abs(a - drawn[i + 3]));
                for (int c = 0; c < 3; c++)
                    worst = Math.Max(worst, Math.Abs(bmp[at + 2 - c] * a / 255 - drawn[i + c]));
            }
        Assert.True(worst <= 3, $"the icon differs from the logo by up to {worst} levels of 255");
    }
}
