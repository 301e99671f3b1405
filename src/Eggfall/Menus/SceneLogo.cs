using System.Collections;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>The logo scene's timer: two seconds after the scene starts, the next scene of the scene
/// list (the main menu) replaces it.</summary>
public sealed class SceneLogo : Behaviour
{
    public const float LogoSeconds = 2f;

    protected override void Start() => StartCoroutine(LoadNextScene());

    public IEnumerator LoadNextScene()
    {
        yield return WaitSeconds(LogoSeconds);
        Scenes.Load(Scene.BuildIndex + 1);
    }
}
