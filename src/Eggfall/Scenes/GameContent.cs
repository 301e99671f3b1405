using Eggfall.Content;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>Content shared by every scene, made once per content library.</summary>
public static class GameContent
{
    public static Animations Animations(ContentLibrary content) => content.Made(static c => new Animations(c));
}
