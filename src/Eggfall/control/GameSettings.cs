using System.Text.Json;
using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>
/// The game's settings file, settings.json in the data folder: addresses the game may open or
/// talk to. A missing or unreadable file means no address is set.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The privacy-policy page; only an http(s) address is accepted.</summary>
    public Uri? PrivacyPolicyUrl { get; private init; }

    public static GameSettings Load(Engine engine)
    {
        try
        {
            var text = engine.Files.ReadText(FileName);
            if (text is null) return new GameSettings();
            using var doc = JsonDocument.Parse(text);
            Uri? privacy = null;
            if (doc.RootElement.TryGetProperty("privacyPolicyUrl", out var p) && p.ValueKind == JsonValueKind.String
                && Uri.TryCreate(p.GetString(), UriKind.Absolute, out var u) && SystemBrowser.IsSafeWebAddress(u))
                privacy = u;
            return new GameSettings { PrivacyPolicyUrl = privacy };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            engine.Log.Write($"Settings file could not be read: {e.Message}");
            return new GameSettings();
        }
    }
}
