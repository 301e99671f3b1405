/*
 * Create builds the scene in stages as its caller asks for the next value, and the yielded numbers
 * rise from 0.2 to 1. It has to be run to the end, because the buttons, back key, first focus and
 * music come in the last stage. Two roots matter: the layout carries what must shrink together,
 * while the confetti hangs under its own object and keeps its size.
 */
using System.Numerics;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Story;

namespace Eggfall.Scenes;

/// <summary>Builds the celebration after the Desert climate: the festive sky, the hummingbird
/// hovering over the nest of recovered eggs, falling confetti, a few words about the journey and
/// the ways back to the main menu and the Desert levels.</summary>
public static class CongratulationsScene
{
    public const int ConfettiPieces = 70;

    /// <summary>World width the layout needs: the width of a 16:9 view.</summary>
    private const float LayoutWidth = 17.8f;

    /// <summary>
    /// Shown at size 0.36 in a box of 6.6 by 2.6 units, so a longer text must be checked against
    /// that space.
    /// </summary>
    public const string Message =
        "From the snowy peaks of the Ice lands to the sun-baked dunes of the Desert, you caught every egg " +
        "and outwitted the owl, the bear, the cactus and the roadrunner. The nest is full again, and the " +
        "hummingbird can't stop humming. Thank you for playing!";

    private static readonly Color[] ConfettiTints =
    {
        Color.White, Color.FromBytes(0xFF, 0xE0, 0x8A), Color.FromBytes(0xB8, 0xE6, 0xFF), Color.FromBytes(0xFF, 0xC4, 0xD8),
    };

    public static IEnumerable<float> Create(Scene scene)
    {
        var b = new Build(scene);
        MenuParts.Camera(b, Color.FromBytes(0xF8, 0xC8, 0x8C));
        MenuParts.Keyboard(b);
        MenuParts.Backdrop(b, "congrats_bg");
        yield return 0.2f;

        // Everything but the sky and the confetti sits in one layout that shrinks to fit a narrow window.
        var layout = b.Object("Layout");
        // The content reaches from -6.9 (the nest's left edge) to 7.3 (the panel's right edge),
        // inside the 8.9 units on either side. Anything placed further out needs a larger
        // LayoutWidth.
        layout.AddComponent<FitToViewWidth>().designWidth = LayoutWidth;
        var nest = b.Image("Nest", "nest_eggs", layout, -4.4f, -2.75f, 5f, 3f, SortingLayerNames.Default, 2);
        nest.GetComponent<Image>()!.RaycastTarget = false;
        var bird = b.Image("Hummingbird", "hummingbird", layout, -4.1f, 0.55f, 3.1f, 2.48f, SortingLayerNames.Default, 3);
        bird.GetComponent<Image>()!.RaycastTarget = false;
        // Turned towards the words in the middle of the view.
        bird.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        // The first number repeats the bird's y of 0.55 above, so change both together.
        bird.AddComponent<Animator>().Controller = MenuParts.Hover("Hummingbird", 0.55f, 0.28f, 1.4f);
        yield return 0.4f;

        var shower = b.Object("Confetti");
        var pieces = new[] { b.Art("confetti_1"), b.Art("confetti_2"), b.Art("confetti_3") };
        // Picture, tint, order and size come from the index, so the mix is the same on each visit.
        // Piece 5 gets the third picture, the second tint, order 2 and scale 1.1. Three pictures
        // against four tints give 12 pairings before they repeat, and scales run from 1.1 to 1.7.
        for (int i = 0; i < ConfettiPieces; i++)
        {
            var piece = b.Object("Piece", shower);
            var r = piece.AddComponent<SpriteRenderer>();
            r.Sprite = pieces[i % pieces.Length];
            r.Color = ConfettiTints[i % ConfettiTints.Length];
            r.SortingLayerName = SortingLayerNames.Foreground;
            r.SortingOrder = i % 3;
            float s = 1.1f + 0.15f * (i % 5);
            piece.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        // Added after the loop, when the shower already holds all its pieces.
        shower.AddComponent<Confetti>();
        yield return 0.6f;

        // The plate is made without a parent and then moved in. With keepWorld false its 0 and 3.7
        // count as offsets within the layout, so it shrinks with the rest.
        MenuParts.TitlePlate(b, "Congratulations!", 0, 3.7f, 8.8f, 2.2f, 0.95f).Transform.SetParent(layout.Transform, keepWorld: false);
        var panel = b.Image("Message Panel", "window_panel_small", layout, 3.3f, -0.2f, 8.0f, 4.5f, SortingLayerNames.UI, 2);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Heading", "The eggs are home!", panel, 0, 1.35f, 6.6f, 0.7f, 0.55f, Palette.Ink, SortingLayerNames.UI, 4, bold: true);
        b.Label("Message", Message, panel, 0, -0.35f, 6.6f, 2.6f, 0.36f, Palette.Ink, SortingLayerNames.UI, 4);

        // The two buttons sit evenly about x 3.3, the panel's centre, with their tops about 0.4
        // below its lower edge. Moving the panel means moving them too.
        var menu = b.Button("Main Menu", "button_wide", layout, 1.5f, -3.35f, 3.3f, 0.99f, "Main menu", layer: SortingLayerNames.UI, order: 10, textSize: 0.44f);
        MenuParts.Navigate(menu, s => s.GoToMainMenu, nameof(Navigation.GoToMainMenu));
        var desert = b.Button("Desert Levels", "button_wide_blue", layout, 5.1f, -3.35f, 3.3f, 0.99f, "Desert levels", layer: SortingLayerNames.UI, order: 10, textSize: 0.44f);
        MenuParts.Navigate(desert, s => s.GoToDesertLevels, nameof(Navigation.GoToDesertLevels));

        var director = b.Object("Celebration");
        // The back key is given the menu button itself, so that button must be built before this
        // point.
        director.AddComponent<BackKey>().backButton = menu.GetComponent<Button>();
        director.AddComponent<FirstFocus>().target = menu;
        MenuParts.Music(b, director, Sounds.MusicCongratulations);
        yield return 1f;
    }
}
