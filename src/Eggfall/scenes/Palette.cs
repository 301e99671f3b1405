/*
 * Holds the interface colours as shared read-only fields, so scene builders such as AttractBanner
 * take their ink colour from one place.
 */
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The colours the game's interface is drawn in.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromBytes(0x3B, 0x2A, 0x1A);
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF6, 0xE0);
    public static readonly Color ButtonText = Color.FromBytes(0xFF, 0xFB, 0xF0);
    public static readonly Color Dim = new(0.08f, 0.06f, 0.1f, 0.55f);
}
