using System.Globalization;
using System.Security;
using Eggfall.Records;
using SkiaSharp;

namespace Eggfall.Tests.Desktop;

/// <summary>The records board in a real window, holding names written in every script a player may use.</summary>
[Collection("Game windows")]
public sealed class WorldNamesWindowTests
{
    /// <summary>One name a row, best first; two scripts share a row so that a page holds them all.</summary>
    private static readonly string[] Names =
    {
        "Γιώργος Серёжа", "李小龙", "山田ひらがな", "김민준", "محمد علي", "שרה כהן", "अर्जुन สมชาย", "🥚🐔💥 👨‍👩‍👧",
    };

    [SkippableFact]
    public void A_board_of_names_in_every_script_shows_ink_in_every_row()
    {
        GameProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-names-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, LocalDatabase.FolderName));
        try
        {
            File.WriteAllText(Path.Combine(dir, LocalDatabase.FolderName, LocalDatabase.FileName), "<winners>" + string.Concat(
                Names.Select((n, i) => $"<winner score=\"{(Names.Length - i) * 10}\">{SecurityElement.Escape(n)}</winner>")) + "</winners>");
            // The player leaves the title screen and opens the board from the main menu.
            var input = Path.Combine(dir, "board.txt");
            var shot = Path.Combine(dir, "board.png");
            File.WriteAllText(input, $"0.5 key down Enter\n0.6 key up Enter\n1.5 press \"Records Button\"\n2.5 screenshot \"{shot}\"\n");
            var (code, log) = GameProcess.Run("--scene", "MenuStart", "--seconds", "3", "--data-dir", dir, "--input", input);
            Assert.True(code == 0, log);
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
            // Rows stand 36 pixels apart from y = 234 at this size; names are written from x = 489.
            for (int row = 0; row < Names.Length; row++)
            {
                int y0 = 234 + 36 * row - 13, ink = 0;
                for (int y = y0; y < y0 + 26; y++)
                    for (int x = 485; x < 800; x++)
                    {
                        var c = bitmap.GetPixel(x, y);
                        if (c.Red < 130 && c.Green < 110 && c.Blue < 100) ink++;
                    }
                Assert.True(ink > 60, string.Create(CultureInfo.InvariantCulture, $"row {row + 1} ({Names[row]}) shows {ink} pixels of ink"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void A_free_game_opens_with_a_best_record_in_other_scripts_on_its_banner()
    {
        GameProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-names-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, LocalDatabase.FolderName));
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            File.WriteAllText(Path.Combine(dir, LocalDatabase.FolderName, LocalDatabase.FileName),
                "<winners><winner score=\"90\">محمد 李小龙 🥚</winner></winners>");
            var shot = Path.Combine(dir, "banner.png");
            var (code, log) = GameProcess.Run("--scene", "Game", "--series", "2", "--level", "0", "--free", "--seed", "3",
                "--seconds", "1.5", "--data-dir", dir, "--screenshot", shot);
            Assert.True(code == 0, log);
            using var bitmap = SKBitmap.Decode(shot);
            // The name is written in cream on the blue ribbon, from x = 500 to the score at this size.
            int cream = 0;
            for (int y = 250; y < 295; y++)
                for (int x = 500; x < 800; x++)
                {
                    var c = bitmap.GetPixel(x, y);
                    if (c.Red > 200 && c.Green > 190 && c.Blue > 150) cream++;
                }
            Assert.True(cream > 400, $"the banner's name shows {cream} pixels of ink");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
