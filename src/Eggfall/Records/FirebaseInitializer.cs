using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Records;

/// <summary>Checks, when the main menu opens, that the records database's settings can be used,
/// and says in the log why not when they cannot (records are then not shared this run).</summary>
public sealed class FirebaseInitializer : Behaviour
{
    public const string Problem = "Could not resolve all Firebase dependencies: {0}";
    private static readonly System.Text.CompositeFormat ProblemFormat = System.Text.CompositeFormat.Parse(Problem);

    protected override void Start()
    {
        var settings = GameSettings.Load(Engine, quiet: true);
        if (settings.DatabaseProblem is { } why) Engine.Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, ProblemFormat, why));
    }
}
