using System.Reflection;

namespace Eggfall.App;

/// <summary>The game's version as the build stamped it (kept in Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>"1.0.0" and such: what --version prints, the main menu shows and the report carries.</summary>
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
