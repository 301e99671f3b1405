using System.Collections;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>A locked chooser button answers a click or a tap: it shakes from side to side for a
/// moment with a dull knock, so the player sees it is there but closed.</summary>
public sealed class LockedShake : GameBehaviour
{
    public const float Seconds = 0.36f;
    private const float Reach = 0.12f;
    private const float Wobbles = 3f;

    public Button? button;
    public AudioSource? audioSource;
    /// <summary>Marks kept outside the button (a padlock over a card) that shake with it.</summary>
    public GameObject? follower;
    private float _homeX, _followerHomeX;
    private bool _shaking;

    /// <summary>True while the shake runs.</summary>
    public bool IsShaking => _shaking;

    protected override void Awake()
    {
        if (GameObject.GetComponent<PointerEvents>() is { } events) events.PointerDown += OnPointerDown;
    }

    private void OnPointerDown()
    {
        if (button is null || button.Interactable || _shaking) return;
        if (audioSource is not null)
        {
            audioSource.Volume = Session.Volumes.Effects;
            audioSource.Play();
        }
        StartCoroutine(Shake());
    }

    private IEnumerator Shake()
    {
        _shaking = true;
        _homeX = Transform.LocalPosition.X;
        if (follower is not null) _followerHomeX = follower.Transform.LocalPosition.X;
        float t = 0f;
        while (t < Seconds)
        {
            Place(Reach * MathF.Sin(t / Seconds * Wobbles * 2f * MathF.PI) * (1f - t / Seconds));
            yield return Wait.Frame;
            t += Time.DeltaTime;
        }
        Place(0f);
        _shaking = false;
    }

    private void Place(float offset)
    {
        Transform.LocalPosition = Transform.LocalPosition with { X = _homeX + offset };
        if (follower is not null) follower.Transform.LocalPosition = follower.Transform.LocalPosition with { X = _followerHomeX + offset };
    }

    protected override void OnDisable()
    {
        if (!_shaking) return;
        Place(0f);
        _shaking = false;
    }
}
