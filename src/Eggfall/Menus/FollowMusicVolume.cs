using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Keeps a menu's music at the game's music volume, so moving the slider in the main menu's
/// settings is heard at once.</summary>
public sealed class FollowMusicVolume : GameBehaviour
{
    public AudioSource? source;

    protected override void Update()
    {
        if (source is not null) source.Volume = Session.Volumes.Music;
    }
}
