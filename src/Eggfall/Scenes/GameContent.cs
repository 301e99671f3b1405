using Eggfall.Content;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>Content shared by every scene, made once per content library.</summary>
public static class GameContent
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentLibrary, Animations> Cache = new();

    public static Animations Animations(ContentLibrary content) => Cache.GetValue(content, c => new Animations(c));
}
