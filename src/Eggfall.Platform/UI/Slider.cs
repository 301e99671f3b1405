using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A horizontal slider for a number in [<see cref="MinValue"/>, <see cref="MaxValue"/>] (volumes,
/// settings): the player drags the knob or clicks the track, or presses Left/Right while it has
/// the keyboard focus.
/// </summary>
/// <remarks>
/// <para>The value is always kept inside the range: a stored volume outside it shows as the
/// nearest end. Set the range before the value. <see cref="ValueChanged"/> is raised whenever the
/// value really changes, by the player or by code; <see cref="SetValueWithoutNotify"/> changes it
/// silently (loading settings).</para>
/// <para>The track fills the box width; the knob, as tall as the box, travels from end to end.
/// Without sprites the parts are drawn as rounded shapes in <see cref="TrackColor"/>,
/// <see cref="FillColor"/> and <see cref="KnobColor"/>, all tinted by <see cref="Renderer.Color"/>.</para>
/// </remarks>
public sealed class Slider : UIElement, ISelectable
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    /// <summary>A 3 by 0.4 unit slider over 0 to 1, drawn in the theme's colours until the scene sets its own.</summary>
    public Slider() => Size = new Vector2(3f, 0.4f);

    /// <summary>Raised with the new value whenever it changes; a handler's exception is logged.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value at the left end; the value is brought back within the range (raising <see cref="ValueChanged"/> if it moves).</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value at the right end; the value is brought back within the range (raising <see cref="ValueChanged"/> if it moves).</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Only whole numbers (a level count, a difficulty step).</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies in the range, 0 at <see cref="MinValue"/> and 1 at <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Set(_min + (_max - _min) * Math.Clamp(value, 0f, 1f), notify: true);
    }

    /// <summary>Change per Left/Right key press; 0 means a tenth of the range (1 with whole numbers).</summary>
    public float KeyStep { get; set; }

    /// <summary>Off: the slider ignores the pointer and keys, cannot take the focus and is drawn greyed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Drawn across the whole box width; null draws a rounded bar in <see cref="TrackColor"/>.</summary>
    public Sprite? TrackSprite { get; set; }
    /// <summary>Drawn from the left end to the knob; null draws a rounded bar in <see cref="FillColor"/>.</summary>
    public Sprite? FillSprite { get; set; }
    /// <summary>A square as tall as the box at the value's place; null draws a round knob in <see cref="KnobColor"/>.</summary>
    public Sprite? KnobSprite { get; set; }

    /// <summary>The bar without a track sprite; <see cref="UiTheme.SliderTrack"/> until set.</summary>
    public Color TrackColor { get; set; }
    /// <summary>The bar left of the knob without a fill sprite; <see cref="UiTheme.SliderFill"/> until set.</summary>
    public Color FillColor { get; set; }
    /// <summary>The knob without a knob sprite; <see cref="UiTheme.SliderKnob"/> until set.</summary>
    public Color KnobColor { get; set; }
    /// <summary>Drawn around the knob and the track when there are no sprites; <see cref="UiTheme.SliderOutline"/> until set.</summary>
    public Color OutlineColor { get; set; }

    UIElement? ISelectable.HitBox => this;

    internal override void OnAttached()
    {
        base.OnAttached();
        var theme = Engine.Theme;
        TrackColor = theme.SliderTrack;
        FillColor = theme.SliderFill;
        KnobColor = theme.SliderKnob;
        OutlineColor = theme.SliderOutline;
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(value)) value = lo;
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            float r = MathF.Round(value);
            if (r < lo) r = MathF.Ceiling(lo);
            if (r > hi) r = MathF.Floor(hi);
            value = r < lo ? lo : r; // a range holding no whole number keeps its low end
        }
        if (value == _value) return;
        _value = value;
        if (notify) Raise(ValueChanged, value);
    }

    /// <summary>Moves the value to where a world point lies along the track.</summary>
    internal void SetFromPointer(Vector2 world)
    {
        if (Size.X <= 0f) return;
        var local = Transform.InverseTransformPoint(new Vector3(world, 0f));
        NormalizedValue = local.X / Size.X + 0.5f;
    }

    /// <summary>One key step up (+1) or down (-1).</summary>
    internal void Step(int direction)
    {
        float step = KeyStep > 0f ? KeyStep : _wholeNumbers ? 1f : MathF.Abs(_max - _min) / 10f;
        Value = _value + direction * step * (_max >= _min ? 1f : -1f);
    }

    /// <inheritdoc/>
    protected internal override void Draw(IDrawSink sink)
    {
        if (Color.A <= 0f) return;
        var visual = Interactable ? Visual : UiVisual.Disabled;
        var scale = Transform.LossyScale;
        float rot = Transform.Rotation;
        float w = Size.X, h = Size.Y;
        float trackH = h * 0.4f;
        float t = NormalizedValue;
        float knobX = -w * 0.5f + t * w;
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);

        var trackCenter = LocalToWorld(Vector2.Zero);
        var trackSize = new Vector2(w * sx, trackH * sy);
        var fillCenter = LocalToWorld(new Vector2((-w * 0.5f + knobX) * 0.5f, 0f));
        var fillSize = new Vector2(t * w * sx, trackH * sy);
        var knobCenter = LocalToWorld(new Vector2(knobX, 0f));
        var knobSize = new Vector2(h * sy, h * sy);
        var tint = Color;

        if (TrackSprite is { } ts) sink.DrawSprite(ts, trackCenter, trackSize, rot, Tint(TrackColor * tint, visual), false, false);
        else
        {
            float o = trackH * 0.25f * sy;
            FillRounded(sink, trackCenter, trackSize + new Vector2(o, o), rot, Tint(OutlineColor * tint, visual));
            FillRounded(sink, trackCenter, trackSize, rot, Tint(TrackColor * tint, visual));
        }
        if (fillSize.X > 0f)
        {
            if (FillSprite is { } fs) sink.DrawSprite(fs, fillCenter, fillSize, rot, Tint(FillColor * tint, visual), false, false);
            else FillRounded(sink, fillCenter, fillSize, rot, Tint(FillColor * tint, visual));
        }
        if (KnobSprite is { } ks) sink.DrawSprite(ks, knobCenter, knobSize, rot, Tint(KnobColor * tint, visual), false, false);
        else
        {
            FillRounded(sink, knobCenter, knobSize, rot, Tint(OutlineColor * tint, visual));
            FillRounded(sink, knobCenter, knobSize * 0.78f, rot, Tint(KnobColor * tint, visual));
        }
    }

    /// <inheritdoc/>
    protected override void CopyElementSettings(UIElement source, CloneMap map)
    {
        var s = (Slider)source;
        _min = s._min;
        _max = s._max;
        _wholeNumbers = s._wholeNumbers;
        _value = s._value;
        KeyStep = s.KeyStep;
        Interactable = s.Interactable;
        TrackSprite = s.TrackSprite;
        FillSprite = s.FillSprite;
        KnobSprite = s.KnobSprite;
        TrackColor = s.TrackColor;
        FillColor = s.FillColor;
        KnobColor = s.KnobColor;
        OutlineColor = s.OutlineColor;
    }
}
