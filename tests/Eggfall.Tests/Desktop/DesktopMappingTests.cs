/*
 * Checks the conversions between the engine and MonoGame on plain values, with no window or sound
 * device opened by the tests themselves.
 */
using Eggfall.Platform;
using Eggfall.Platform.Desktop;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Eggfall.Tests.Desktop;

/// <summary>How the window's keys, sounds and pitches become the engine's and back.</summary>
public sealed class DesktopMappingTests
{
    [Fact]
    public void Every_key_the_game_reads_comes_from_the_MonoGame_key_of_the_same_name()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var xna = DesktopInput.ToXna(key);
            Assert.NotEqual(XnaKeys.None, xna);
            Assert.Equal(key.ToString(), xna.ToString());
        }
    }

    /// <summary>
    /// Octaves are the base-2 logarithm of the speed: 1.7 gives 0.7655, and 0, whose logarithm is
    /// minus infinity, ends at -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.7f, 0.7655347f)]
    [InlineData(4f, 1f)]      // beyond an octave MonoGame cannot go
    [InlineData(0.1f, -1f)]
    [InlineData(0f, -1f)]
    public void A_speed_factor_becomes_octaves_clamped_to_one(float speed, float octaves) =>
        Assert.Equal(octaves, MonoGameAudio.ToOctaves(speed), precision: 5);

    [Fact]
    public void Samples_become_little_endian_16_bit_clipped_at_full_scale()
    {
        var pcm = MonoGameAudio.ToPcm16(new[] { 0f, 1f, -1f, 0.5f, 3f, -3f, float.NaN });
        var values = new short[pcm.Length / 2];
        for (int i = 0; i < values.Length; i++) values[i] = (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8));

        // Full scale is 32,767 both ways, so -1 gives -32,767; 0.5 gives 16,383.5, rounded to
        // 16,384, and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0 }, values);
    }
}
