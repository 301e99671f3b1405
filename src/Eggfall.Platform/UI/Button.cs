namespace Eggfall.Platform;

/// <summary>
/// Makes its object pressable: by a click (pointer down and up on its box), by Enter or Space
/// while it has the keyboard focus, by scripted input naming the object, or by <see cref="Press"/>.
/// </summary>
/// <remarks>
/// <para>The hit box is the <see cref="Image"/> (or other <see cref="UIElement"/>) on the same
/// object. The image is drawn darker while held, slightly brighter while hovered or focused, and
/// greyed, with the labels under the button dimmed, while <see cref="Interactable"/> is off.</para>
/// <para>Listeners are registered under an operation name ("MenuStart.StoryModeButton") so that
/// scene dumps can show what a button does. Each listener runs under the engine's error rule: an
/// exception is logged and the remaining listeners and the game go on.</para>
/// <para>Copying a button copies its listeners; a listener that is a method of a component inside
/// the copied tree is redirected to that component's copy, like any reference a copy holds.</para>
/// </remarks>
public sealed class Button : Component, ISelectable
{
    private readonly List<string> _names = new(2);
    private readonly List<Action> _actions = new(2);
    private readonly List<Text> _labels = new(2);
    private UIElement? _hitBox;
    private bool _interactable = true;
    internal UiVisual AppliedVisual;
    internal bool VisualDirty = true;

    /// <summary>Off: the button ignores clicks, keys and scripted presses, cannot take the focus
    /// and is drawn greyed.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            VisualDirty = true;
        }
    }

    /// <summary>Played when the button is pressed, at the effects volume (<see cref="AudioSystem.EffectsVolume"/>).</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>Raised after the listeners on every press.</summary>
    public event Action? Pressed;

    /// <summary>Names of the registered operations, in order (scene dumps).</summary>
    public IReadOnlyList<string> OperationNames => _names;

    /// <summary>The box the pointer hits: the image on this object, else any UI element on it.</summary>
    public UIElement? HitBox
    {
        get
        {
            if (_hitBox is null || _hitBox.IsDestroyed)
                _hitBox = (UIElement?)GameObject.GetComponent<Image>() ?? GameObject.GetComponent<UIElement>();
            return _hitBox;
        }
    }

    /// <summary>Adds a listener run on every press, kept under <paramref name="operationName"/>.</summary>
    public void AddListener(string operationName, Action action)
    {
        ArgumentNullException.ThrowIfNull(operationName);
        ArgumentNullException.ThrowIfNull(action);
        _names.Add(operationName);
        _actions.Add(action);
    }

    /// <summary>Removes every listener (a reused button wired again for another purpose).</summary>
    public void RemoveAllListeners()
    {
        _names.Clear();
        _actions.Clear();
    }

    /// <summary>Presses the button as the player would: nothing happens while it is not
    /// interactable or its object is inactive; otherwise the click sound plays and the listeners,
    /// then <see cref="Pressed"/>, run.</summary>
    public void Press()
    {
        if (!_interactable || !Alive(this) || !GameObject.ActiveInHierarchy) return;
        PlayClick();
        // A listener may add or remove listeners: run the ones present now, by index.
        int count = _actions.Count;
        for (int i = 0; i < count && i < _actions.Count; i++) Engine.Guard(_actions[i], _names[i]);
        if (Pressed is { } pressed) Engine.Guard(pressed, this);
    }

    private void PlayClick()
    {
        if (ClickSound is not { } clip) return;
        try
        {
            // A click is an interface sound: it follows the effects volume, whatever the button's own source plays.
            float pitch = GameObject.GetComponent<AudioSource>() is { } source ? source.Pitch : 1f;
            Engine.Audio.PlayOneShot(clip, Engine.Audio.EffectsVolume, pitch);
        }
        catch (Exception e)
        {
            Engine.Log.Write($"Click sound '{clip.Name}' could not be played: {e.Message}");
        }
    }

    /// <summary>Shows a state on the hit box and, for the greyed state, on the labels below.</summary>
    internal void ApplyVisual(UiVisual v)
    {
        AppliedVisual = v;
        VisualDirty = false;
        var hb = HitBox;
        if (hb != null) hb.Visual = v;
        _labels.Clear();
        GameObject.GetComponentsInChildren(_labels, includeInactive: true);
        var textState = v == UiVisual.Disabled ? UiVisual.Disabled : UiVisual.Normal;
        for (int i = 0; i < _labels.Count; i++)
        {
            var t = _labels[i];
            if (ReferenceEquals(t, hb)) continue;
            // A label under a nested button follows that button.
            if (t.GameObject != GameObject && t.GameObject.GetComponentInParent<Button>() != this) continue;
            t.Visual = textState;
        }
        _labels.Clear();
    }

    internal override void OnActivated()
    {
        VisualDirty = true;
        GameObject.Scene.Ui.Add(this);
    }

    internal override void OnDeactivated() => GameObject.Scene.Ui.Remove(this);

    internal override void OnRemoved()
    {
        GameObject.Scene.Ui.Remove(this);
        if (!GameObject.IsDestroyed) ApplyVisual(UiVisual.Normal);
    }

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Button)source;
        _interactable = s._interactable;
        ClickSound = s.ClickSound;
        for (int i = 0; i < s._actions.Count; i++)
        {
            _names.Add(s._names[i]);
            _actions.Add(Redirect(s._actions[i], map));
        }
    }

    private static Action Redirect(Action action, CloneMap map)
    {
        if (!action.HasSingleTarget || action.Target is not (Component or Platform.GameObject) || action.Method.IsStatic) return action;
        var target = map.RemapObject(action.Target);
        if (ReferenceEquals(target, action.Target)) return action;
        return (Action)Delegate.CreateDelegate(typeof(Action), target, action.Method);
    }
}
