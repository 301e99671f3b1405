namespace Eggfall.Tests.App;

/// <summary>The runtime's lists of what a window's start compiled are kept in the player's cache
/// folder, one folder for each copy of the game, and never in the program's own folder.</summary>
public sealed class CompileAheadFolderTests
{
    [Fact]
    public void Each_copy_of_the_game_has_its_own_folder_in_the_cache_and_none_in_its_own()
    {
        string a = Path.Combine(Path.GetTempPath(), "eggfall-copy-a"), b = Path.Combine(Path.GetTempPath(), "eggfall-copy-b");
        var folderA = Eggfall.Program.CompileAheadFolder(a);
        Assert.NotNull(folderA);
        Assert.True(Path.IsPathRooted(folderA));
        Assert.EndsWith(Path.Combine("Eggfall", "compiled-ahead", Path.GetFileName(folderA)), folderA);
        Assert.False(folderA!.StartsWith(a, StringComparison.Ordinal));
        // The same copy, however its folder is written, finds the same list; another copy has its own.
        Assert.Equal(folderA, Eggfall.Program.CompileAheadFolder(a + Path.DirectorySeparatorChar));
        Assert.NotEqual(folderA, Eggfall.Program.CompileAheadFolder(b));
    }
}
