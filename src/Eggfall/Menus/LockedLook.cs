using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Makes a chooser button look locked while it cannot be pressed: its marks (a padlock,
/// a hint) show and, when a locked picture is given, it replaces the button's own.</summary>
public sealed class LockedLook : Behaviour
{
    public Button? button;
    /// <summary>Shown only while the button is locked.</summary>
    public GameObject? lockedMarks;
    public Image? picture;
    public Sprite? openSprite;
    public Sprite? lockedSprite;

    private bool _applied, _locked;

    public bool IsLocked => button is { Interactable: false };

    protected override void Update()
    {
        bool locked = IsLocked;
        if (_applied && locked == _locked) return;
        _applied = true;
        _locked = locked;
        lockedMarks?.SetActive(locked);
        if (picture is not null && lockedSprite is not null) picture.Sprite = locked ? lockedSprite : openSprite;
    }
}
