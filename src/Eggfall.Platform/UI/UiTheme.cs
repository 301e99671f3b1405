namespace Eggfall.Platform;

/// <summary>
/// The colours the engine's widgets are drawn in when a scene does not set its own: the game fills
/// them at start-up with its palette, before its first scene is built (a widget takes them when it
/// is attached; a copy takes its template's). The engine's own values are plain greys.
/// </summary>
public sealed class UiTheme
{
    /// <summary>Text of an input field.</summary>
    public Color InputText { get; set; } = Color.Black;
    /// <summary>Border around an input field's box.</summary>
    public Color InputBorder { get; set; } = Color.Black;
    /// <summary>A slider's bar when it has no track sprite.</summary>
    public Color SliderTrack { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    /// <summary>The part of a slider's bar left of the knob when it has no fill sprite.</summary>
    public Color SliderFill { get; set; } = new(0.45f, 0.45f, 0.45f, 1f);
    /// <summary>A slider's knob when it has no knob sprite.</summary>
    public Color SliderKnob { get; set; } = Color.White;
    /// <summary>Drawn around a slider's knob and bar when they have no sprites.</summary>
    public Color SliderOutline { get; set; } = Color.Black;
    /// <summary>The outer line of the keyboard focus ring.</summary>
    public Color FocusRingOuter { get; set; } = Color.Black;
    /// <summary>The inner, pulsing line of the keyboard focus ring.</summary>
    public Color FocusRingInner { get; set; } = Color.White;
}
