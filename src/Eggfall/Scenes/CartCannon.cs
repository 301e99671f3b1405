using Eggfall.Cart;
using Eggfall.Content;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The cannon on the cart and its shoot button, hidden and greyed until a shooting level turns them on.</summary>
public static class CartCannon
{
    public static void Build(Build b, GameObject cart, Spawner spawner)
    {
        var trigger = b.Sprite("Trigger", "cart_cannon", cart, 0, 0.75f, SortingLayerNames.Default, 29);
        trigger.SetActive(false);
        var shoot = b.Button("Shoot Button", "btn_shoot", trigger, 0, 1.25f, 1.1f, 1.1f, layer: SortingLayerNames.UI, order: 20);
        var button = shoot.GetComponent<Button>()!;
        button.Interactable = false;
        // The cannon's bang is played by the shot itself, so an empty cart fires silently.
        button.ClickSound = null;
        shoot.AddComponent<AudioSource>().Clip = b.Content.Clip(Sounds.Shoot);
        var cannon = shoot.AddComponent<EggCannon>();
        cannon.cart = cart;
        cannon.spawner = spawner;
        button.AddListener($"{nameof(EggCannon)}.{nameof(EggCannon.Shoot)}", cannon.Shoot);
        cart.AddComponent<ShootKey>().shootButton = button;
        cart.AddComponent<PadFire>().shootButton = button;
    }
}
