using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The colours the game's interface is drawn in.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromBytes(0x3B, 0x2A, 0x1A);
    /// <summary>A line that tells the player something went wrong (a record not saved, a damaged file).</summary>
    public static readonly Color Warning = Color.FromBytes(0xB0, 0x24, 0x18);
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF6, 0xE0);
    public static readonly Color ButtonText = Color.FromBytes(0xFF, 0xFB, 0xF0);
    public static readonly Color Dim = new(0.08f, 0.06f, 0.1f, 0.55f);
    /// <summary>A volume slider's bar, its filled part and its knob.</summary>
    public static readonly Color SliderTrack = Color.FromBytes(0xC9, 0xB8, 0x9C);
    public static readonly Color SliderFill = Color.FromBytes(0xF2, 0xA9, 0x3B);
    public static readonly Color SliderKnob = Color.FromBytes(0xFF, 0xF7, 0xE6);
    /// <summary>The pulsing inner line of the keyboard focus ring (its outer line is <see cref="Ink"/>).</summary>
    public static readonly Color FocusGlow = Color.FromBytes(0xFF, 0xE0, 0x5A);
}
