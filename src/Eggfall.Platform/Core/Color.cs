namespace Eggfall.Platform;

/// <summary>An RGBA colour with float channels in 0..1, as the game's art and UI use it.</summary>
public readonly struct Color : IEquatable<Color>
{
    /// <summary>Red, green, blue and opacity, each 0 to 1; channels are not premultiplied by opacity.</summary>
    public readonly float R, G, B, A;

    /// <summary>A colour from float channels, opaque unless <paramref name="a"/> says otherwise.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>Opaque white, the tint that leaves a sprite as drawn.</summary>
    public static readonly Color White = new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>Fully transparent: a box in this colour is not drawn but may still take the pointer.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Builds a colour from 8-bit channels, the way HUD colours are written in the game's code.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads an HTML colour code: '#' followed by 6 (RGB) or 8 (RGBA) hexadecimal digits.</summary>
    public static bool TryParseHtml(string? code, out Color color)
    {
        color = White;
        if (code is null || code.Length is not (7 or 9) || code[0] != '#') return false;
        Span<byte> parts = stackalloc byte[4];
        parts[3] = 255;
        for (int i = 0; i < (code.Length - 1) / 2; i++)
        {
            int hi = Hex(code[1 + 2 * i]), lo = Hex(code[2 + 2 * i]);
            if (hi < 0 || lo < 0) return false;
            parts[i] = (byte)(hi * 16 + lo);
        }
        color = FromBytes(parts[0], parts[1], parts[2], parts[3]);
        return true;

        static int Hex(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
    }

    /// <summary>The same colour at another opacity (fades, dimmed placeholders).</summary>
    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>The colour a share <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (t is not clamped).</summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Channel by channel product: tints one colour by another, as a renderer's colour tints its sprite.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Exact equality of all four channels.</summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>Exact equality of all four channels.</summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    /// <summary>Any channel differs.</summary>
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    /// <inheritdoc/>
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
