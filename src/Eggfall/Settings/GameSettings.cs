using System.Text.Json;
using Eggfall.Platform;

namespace Eggfall.Settings;

/// <summary>
/// The game's settings file, settings.json in the data folder: addresses the game may open or
/// talk to, and the key of the records database's sign-in. A missing or unreadable file means no
/// address is set.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The privacy-policy page; only an http(s) address is accepted.</summary>
    public Uri? PrivacyPolicyUrl { get; private init; }

    /// <summary>The records database ("databaseUrl"): an https address, or http on this machine's
    /// loopback; null when the setting is missing or unusable (see <see cref="DatabaseProblem"/>).</summary>
    public Uri? DatabaseUrl { get; private init; }

    /// <summary>The key of the anonymous sign-in ("apiKey"); null when not set.</summary>
    public string? ApiKey { get; private init; }

    /// <summary>The sign-in service's sign-up endpoint ("signInUrl"), the public service unless set.</summary>
    public Uri SignInUrl { get; private init; } = DefaultSignInUrl;

    /// <summary>Why the records database settings cannot be used, or null when they can (or are absent).</summary>
    public string? DatabaseProblem { get; private init; }

    public static readonly Uri DefaultSignInUrl = new("https://identitytoolkit.googleapis.com/v1/accounts:signUp");

    /// <param name="engine">The running game, whose data folder holds the file.</param>
    /// <param name="quiet">Leave an unreadable file unmentioned (the main menu has already said so).</param>
    public static GameSettings Load(Engine engine, bool quiet = false)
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
            var root = doc.RootElement;
            string? problem = null;
            Uri? database = null;
            if (root.TryGetProperty("databaseUrl", out var d))
            {
                if (d.ValueKind != JsonValueKind.String || !Uri.TryCreate(d.GetString(), UriKind.Absolute, out database))
                    problem = "databaseUrl is not a web address";
                else if (!IsSafeServiceAddress(database))
                    problem = "databaseUrl must be an https address (plain http only on this machine)";
                if (problem != null) database = null;
            }
            string? key = null;
            if (root.TryGetProperty("apiKey", out var k))
            {
                key = k.ValueKind == JsonValueKind.String ? k.GetString() : null;
                if (string.IsNullOrWhiteSpace(key) || key.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
                {
                    problem ??= "apiKey is not a key";
                    key = null;
                }
            }
            var signIn = DefaultSignInUrl;
            if (root.TryGetProperty("signInUrl", out var si))
            {
                if (si.ValueKind == JsonValueKind.String && Uri.TryCreate(si.GetString(), UriKind.Absolute, out var u2) && IsSafeServiceAddress(u2))
                    signIn = u2;
                else
                {
                    problem ??= "signInUrl must be an https address (plain http only on this machine)";
                    key = null;
                }
            }
            return new GameSettings { PrivacyPolicyUrl = privacy, DatabaseUrl = database, ApiKey = key, SignInUrl = signIn, DatabaseProblem = problem };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            if (!quiet) engine.Log.Write($"Settings file could not be read: {e.Message}");
            return new GameSettings { DatabaseProblem = "settings.json could not be read" };
        }
    }

    /// <summary>An address the game may send its sign-in key and token to: https, or http only to
    /// the loopback (a server on this machine), never with a user name or password in it.</summary>
    public static bool IsSafeServiceAddress(Uri uri) =>
        uri.IsAbsoluteUri && string.IsNullOrEmpty(uri.UserInfo) && !string.IsNullOrEmpty(uri.Host) &&
        (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}
