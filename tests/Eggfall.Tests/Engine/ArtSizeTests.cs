/*
 * Checks ContentLibrary.ReadSize against a reference size that ByXmlReader works out with the
 * platform's XML reader. The tests compare the two over the game's art folder and over small files
 * written to a temporary folder, which cover odd layouts and long leading comments. A last test
 * expects an exception when there is no svg element.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>A drawing's size comes from its svg element's viewBox (or width and height), read
/// without an XML reader: it must agree with what an XML reader finds, for all the game's art and
/// for files laid out otherwise.</summary>
public sealed class ArtSizeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and the
    /// fixed file names below cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("eggfall-art-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so an IOException
        // here is dropped.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static Vector2 ByXmlReader(string path)
    {
        // The default settings throw on a DOCTYPE, which one of the layouts below has; Ignore
        // skips it.
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        while (reader.Read())
        {
            // Comments are another node type, so an svg tag inside one is passed over. LocalName
            // drops the prefix, so svg:svg matches while svgx does not.
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg") continue;
            var vb = reader.GetAttribute("viewBox");
            if (vb != null)
            {
                var parts = vb.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                // Any other count falls through to width and height: "0 0 5" with width 7 and no
                // height gives 7 by 100.
                if (parts.Length == 4)
                    return new Vector2(float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
            }
            return new Vector2(Number(reader.GetAttribute("width")), Number(reader.GetAttribute("height")));
        }
        throw new InvalidDataException();

        // Strips a px suffix, so "64px" gives 64; a missing or unparsable value gives 100.
        static float Number(string? s) =>
            float.TryParse(s?.TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 100f;
    }

    [Fact]
    public void Every_drawing_of_the_game_has_the_size_an_xml_reader_finds()
    {
        var files = Directory.GetFiles(Harness.Content.ArtFolder, "*.svg");
        // Without this an empty folder would pass, as the loop would compare nothing.
        Assert.True(files.Length > 50, "the art folder was not found");
        foreach (var f in files) Assert.True(ByXmlReader(f) == ContentLibrary.ReadSize(f), Path.GetFileName(f));
    }

    [Theory]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- <svg viewBox=\"0 0 1 1\"> -->\n<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 320 180\"><rect/></svg>")]
    [InlineData("<!DOCTYPE svg>\n<svg\n  width='64px'\n  height = \"48\"\n></svg>")]
    [InlineData("<svg:svg xmlns:svg=\"http://www.w3.org/2000/svg\" viewBox=\"10,20,30,40\"/>")]
    [InlineData("<svg viewBox=\"0 0 5\" width=\"7\"></svg>")]
    [InlineData("<svg><g/></svg>")]
    [InlineData("<?xml version=\"1.0\"?><doc><svgx/><svg viewBox=\" 0  0  12.5  7.25 \"/></doc>")]
    public void Odd_layouts_give_the_size_an_xml_reader_finds(string svg)
    {
        var path = Path.Combine(_dir, "art.svg");
        File.WriteAllText(path, svg);
        Assert.Equal(ByXmlReader(path), ContentLibrary.ReadSize(path));
    }

    [Theory]
    [InlineData(3900, 'x')]  // the tag ends inside the head the file is first read by
    [InlineData(4040, 'x')]  // the viewBox is cut at the head's end
    [InlineData(4060, 'é')]  // two-byte characters, one cut at the head's end
    [InlineData(4100, 'x')]  // the tag starts after the head
    [InlineData(9000, 'é')]
    public void A_tag_cut_by_the_head_of_the_file_is_read_from_the_whole_file(int padding, char filler)
    {
        var path = Path.Combine(_dir, "long.svg");
        // Padding counts UTF-8 bytes: é takes two, so 9000 becomes 4500 characters.
        File.WriteAllText(path, "<?xml version=\"1.0\"?>\n<!-- " + new string(filler, padding / (filler > 127 ? 2 : 1))
            + " -->\n<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" viewBox=\"0 0 320.5 180.25\"><rect/></svg>");
        Assert.Equal(ByXmlReader(path), ContentLibrary.ReadSize(path));
        // Pins the value itself: a reader that missed the viewBox would fall back to the width of
        // 64.
        Assert.Equal(new Vector2(320.5f, 180.25f), ContentLibrary.ReadSize(path));
    }

    [Fact]
    public void A_file_without_an_svg_element_is_refused()
    {
        var path = Path.Combine(_dir, "not.svg");
        File.WriteAllText(path, "<?xml version=\"1.0\"?><html/>");
        Assert.Throws<InvalidDataException>(() => ContentLibrary.ReadSize(path));
    }
}
