using System.Text;

namespace Eggfall.Records;

/// <summary>Whether a name would show anything on the board: a name made only of spaces, zero-width
/// characters, joiners, direction marks or combining accents with nothing to sit on is as good as
/// an empty one, and is refused like one.</summary>
public static class VisibleName
{
    /// <summary>True when some character of <paramref name="name"/> draws ink of its own.</summary>
    public static bool HasInk(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var rune in name.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune) && !LookAlikeLetters.IsInvisible(rune)) return true;
        return false;
    }
}
