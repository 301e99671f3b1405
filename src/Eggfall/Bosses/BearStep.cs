using System.Numerics;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Bosses;

/// <summary>
/// The stamping foot of the bear and the cactus: each stamp thuds and drops one or two falling
/// blocks from the top of the screen, which the spawner then treats as its own. The foot switches
/// itself off; the next stamp's animation switches it on again.
/// </summary>
public sealed class BearStep : GameBehaviour
{
    public GameObject[] blocks = Array.Empty<GameObject>();
    public Spawner? spawner;
    public AudioSource? audioSource;

    public void Step()
    {
        if (audioSource is not null)
        {
            audioSource.Volume = Session.Volumes.Effects;
            audioSource.Play();
        }
        int n = Random.Range(1, 3);
        for (int i = 0; i < n; i++) DropIce();
        GameObject.SetActive(false);
    }

    public void DropIce()
    {
        int index = Random.Range(0, blocks.Length);
        float x = Random.Range(Session.Borders.Left, Session.Borders.Right);
        var copy = Engine.Instantiate(blocks[index], new Vector3(x, Spawner.DropHeight, Spawner.DropDepth));
        spawner?.AddObjectVisible(copy);
    }
}
