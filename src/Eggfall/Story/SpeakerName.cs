using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Story;

/// <summary>
/// The name plate above the speech box: it names whoever's portrait is showing and sits on that
/// portrait's side of the box; with no portrait showing it hides.
/// </summary>
public sealed class SpeakerName : Behaviour
{
    public GameObject? portrait1;
    public GameObject? portrait2;
    /// <summary>The plate, moved from side to side; its child label shows the name.</summary>
    public GameObject? plate;
    public GameObject? label;
    /// <summary>Horizontal place of the plate for slot 1; slot 2 uses the mirror place.</summary>
    public float sideX = -4.6f;

    private Sprite? _shown;
    private int _slot = -1;

    protected override void Update()
    {
        int slot = Showing(portrait2) ? 2 : Showing(portrait1) ? 1 : 0;
        var sprite = slot == 2 ? portrait2!.GetPicture() : slot == 1 ? portrait1!.GetPicture() : null;
        if (slot == _slot && ReferenceEquals(sprite, _shown)) return;
        _slot = slot;
        _shown = sprite;
        if (plate is null) return;
        plate.SetActive(slot != 0);
        if (slot == 0) return;
        var p = plate.Transform.LocalPosition;
        plate.Transform.LocalPosition = new Vector3(slot == 2 ? -sideX : sideX, p.Y, p.Z);
        label?.SetText(DisplayName(sprite!.Name));
    }

    private static bool Showing(GameObject? portrait) => portrait is { ActiveInHierarchy: true } && portrait.GetPicture() is not null;

    /// <summary>How a character's name reads on the plate.</summary>
    public static string DisplayName(string character) => character switch
    {
        ManageDialogue.HummingBird => "Hummingbird",
        ManageDialogue.RoadRunner => "Roadrunner",
        _ => character,
    };
}
