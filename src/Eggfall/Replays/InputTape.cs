using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Eggfall.Platform;

namespace Eggfall.Replays;

/// <summary>
/// The input of every step of a recorded game, as compact bytes. Each step that changes anything
/// is a bit set of the values it changes followed by their new values; a run of steps that
/// change nothing is one zero and its length. A game driven by arrow keys alone costs a few bytes
/// a second before compression.
/// </summary>
public static class InputTape
{
    /// <summary>The longest text typed in one step, and the longest name a scripted event aims at.</summary>
    public const int MaxText = 256;

    // What a step changes, one bit each.
    private const int KeysHeldBit = 1, KeysPressedBit = 2, KeysReleasedBit = 4, FlagsBit = 8, PointerBit = 16,
        TouchBit = 32, WheelBit = 64, TypedBit = 128, TargetBit = 256, PadHeldBit = 512, PadEdgesBit = 1024,
        StickBit = 2048, ScreenBit = 4096;
    private const int AllBits = 8191;

    /// <summary>Writes steps one by one; the bytes grow with what changes, not with the steps.</summary>
    public sealed class Writer
    {
        private readonly ArrayBufferWriter<byte> _bytes = new(16 * 1024);
        private readonly InputFrame _last = new();
        private int _lastWidth = -1, _lastHeight = -1;
        private long _quiet;

        /// <summary>Steps written so far.</summary>
        public long Steps { get; private set; }

        /// <summary>Adds one step: its input and the size of the screen the game saw.</summary>
        public void Add(InputFrame f, int screenWidth, int screenHeight)
        {
            int changed = 0;
            if (f.KeysHeld != _last.KeysHeld) changed |= KeysHeldBit;
            if (f.KeysPressed != _last.KeysPressed) changed |= KeysPressedBit;
            if (f.KeysReleased != _last.KeysReleased) changed |= KeysReleasedBit;
            if (Flags(f) != Flags(_last)) changed |= FlagsBit;
            if (f.PointerWorld != _last.PointerWorld) changed |= PointerBit;
            if (f.TouchCount != _last.TouchCount) changed |= TouchBit;
            if (BitConverter.SingleToInt32Bits(f.Wheel) != BitConverter.SingleToInt32Bits(_last.Wheel)) changed |= WheelBit;
            if (!string.Equals(f.Typed, _last.Typed, StringComparison.Ordinal)) changed |= TypedBit;
            if (!string.Equals(f.ScriptedTarget, _last.ScriptedTarget, StringComparison.Ordinal)) changed |= TargetBit;
            if (f.PadHeld != _last.PadHeld) changed |= PadHeldBit;
            if (f.PadPressed != _last.PadPressed || f.PadReleased != _last.PadReleased || f.PadStickHeld != _last.PadStickHeld) changed |= PadEdgesBit;
            if (f.Stick != _last.Stick) changed |= StickBit;
            if (screenWidth != _lastWidth || screenHeight != _lastHeight) changed |= ScreenBit;
            Steps++;
            if (changed == 0)
            {
                _quiet++;
                return;
            }
            EndQuiet();
            WriteVar((uint)changed);
            if ((changed & KeysHeldBit) != 0) Write128(f.KeysHeld);
            if ((changed & KeysPressedBit) != 0) Write128(f.KeysPressed);
            if ((changed & KeysReleasedBit) != 0) Write128(f.KeysReleased);
            if ((changed & FlagsBit) != 0) Put(Flags(f));
            if ((changed & PointerBit) != 0) { WriteFloat(f.PointerWorld.X); WriteFloat(f.PointerWorld.Y); }
            if ((changed & TouchBit) != 0) WriteVar((uint)Math.Max(0, f.TouchCount));
            if ((changed & WheelBit) != 0) WriteFloat(f.Wheel);
            if ((changed & TypedBit) != 0) WriteText(f.Typed);
            if ((changed & TargetBit) != 0) WriteText(f.ScriptedTarget);
            if ((changed & PadHeldBit) != 0) WriteVar(f.PadHeld);
            if ((changed & PadEdgesBit) != 0) { WriteVar(f.PadPressed); WriteVar(f.PadReleased); Put(f.PadStickHeld); }
            if ((changed & StickBit) != 0) { WriteFloat(f.Stick.X); WriteFloat(f.Stick.Y); }
            if ((changed & ScreenBit) != 0) { WriteVar((uint)screenWidth); WriteVar((uint)screenHeight); }
            _last.CopyFrom(f);
            _lastWidth = screenWidth;
            _lastHeight = screenHeight;
        }

        /// <summary>The steps so far as bytes (before compression).</summary>
        public byte[] ToArray()
        {
            EndQuiet();
            return _bytes.WrittenSpan.ToArray();
        }

        private void Put(byte b)
        {
            _bytes.GetSpan(1)[0] = b;
            _bytes.Advance(1);
        }

        private void EndQuiet()
        {
            if (_quiet == 0) return;
            WriteVar(0);
            WriteVar((uint)_quiet);
            _quiet = 0;
        }

        private void WriteVar(uint v)
        {
            while (v >= 0x80)
            {
                Put((byte)(v | 0x80));
                v >>= 7;
            }
            Put((byte)v);
        }

        private void Write128(UInt128 v)
        {
            WriteVar64((ulong)v);
            WriteVar64((ulong)(v >> 64));
        }

        private void WriteVar64(ulong v)
        {
            while (v >= 0x80)
            {
                Put((byte)(v | 0x80));
                v >>= 7;
            }
            Put((byte)v);
        }

        private void WriteFloat(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            _bytes.Write(b);
        }

        private void WriteText(string? s)
        {
            // 0 is no text at all; otherwise the UTF-8 length plus one.
            if (s is null)
            {
                WriteVar(0);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(s.Length > MaxText ? s[..MaxText] : s);
            WriteVar((uint)bytes.Length + 1);
            _bytes.Write(bytes);
        }
    }

    /// <summary>Reads steps back one by one from bytes that may have been tampered with: every value
    /// is checked against the bytes left and its own limits, and a step that cannot be read is a
    /// <see cref="FormatException"/>, never a wrong read past the end.</summary>
    public sealed class Reader(ReadOnlyMemory<byte> bytes)
    {
        private readonly ReadOnlyMemory<byte> _bytes = bytes;
        private int _at;
        private long _quiet;

        /// <summary>The screen size of the step read last.</summary>
        public int ScreenWidth { get; private set; }
        /// <summary>The screen height of the step read last.</summary>
        public int ScreenHeight { get; private set; }

        /// <summary>True when every byte has been read and no quiet steps are left.</summary>
        public bool AtEnd => _quiet == 0 && _at >= _bytes.Length;

        /// <summary>Reads the next step into <paramref name="f"/> (which holds the step before);
        /// false when the tape has no more steps.</summary>
        public bool Next(InputFrame f)
        {
            if (_quiet > 0)
            {
                _quiet--;
                return true;
            }
            if (_at >= _bytes.Length) return false;
            uint changed = ReadVar();
            if (changed == 0)
            {
                uint run = ReadVar();
                if (run == 0) throw new FormatException("an empty run of steps");
                _quiet = run - 1;
                return true;
            }
            if (changed > AllBits) throw new FormatException("a step changes values that do not exist");
            if ((changed & KeysHeldBit) != 0) f.KeysHeld = Read128();
            if ((changed & KeysPressedBit) != 0) f.KeysPressed = Read128();
            if ((changed & KeysReleasedBit) != 0) f.KeysReleased = Read128();
            if ((changed & FlagsBit) != 0) SetFlags(f, ReadByte());
            if ((changed & PointerBit) != 0) f.PointerWorld = new Vector2(ReadFloat(), ReadFloat());
            if ((changed & TouchBit) != 0) f.TouchCount = (int)Math.Min(ReadVar(), 10u);
            if ((changed & WheelBit) != 0) f.Wheel = ReadFloat();
            if ((changed & TypedBit) != 0) f.Typed = ReadText() ?? "";
            if ((changed & TargetBit) != 0) f.ScriptedTarget = ReadText();
            if ((changed & PadHeldBit) != 0) f.PadHeld = ReadPad();
            if ((changed & PadEdgesBit) != 0)
            {
                f.PadPressed = ReadPad();
                f.PadReleased = ReadPad();
                f.PadStickHeld = (byte)(ReadByte() & 0xF);
            }
            if ((changed & StickBit) != 0)
            {
                float x = ReadFloat(), y = ReadFloat();
                f.Stick = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
            }
            if ((changed & ScreenBit) != 0)
            {
                uint w = ReadVar(), h = ReadVar();
                if (w is < 1 or > 16384 || h is < 1 or > 16384) throw new FormatException("a screen size out of range");
                ScreenWidth = (int)w;
                ScreenHeight = (int)h;
            }
            if (ScreenWidth == 0) throw new FormatException("the first step has no screen size");
            return true;
        }

        private byte ReadByte()
        {
            if (_at >= _bytes.Length) throw new FormatException("the input ends inside a step");
            return _bytes.Span[_at++];
        }

        private uint ReadVar()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = ReadByte();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException("a number too long");
        }

        private ulong ReadVar64()
        {
            ulong v = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = ReadByte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException("a number too long");
        }

        private UInt128 Read128()
        {
            ulong lo = ReadVar64(), hi = ReadVar64();
            var keys = (UInt128)hi << 64 | lo;
            // Only the keys the game has can be held.
            var known = (UInt128.One << Enum.GetValues<Key>().Length) - 1;
            return keys & known;
        }

        private ushort ReadPad() => (ushort)(ReadVar() & ((1u << Enum.GetValues<PadButton>().Length) - 1));

        private float ReadFloat()
        {
            if (_bytes.Length - _at < 4) throw new FormatException("the input ends inside a step");
            float v = BinaryPrimitives.ReadSingleLittleEndian(_bytes.Span.Slice(_at, 4));
            _at += 4;
            if (!float.IsFinite(v)) throw new FormatException("a number that is not finite");
            return v;
        }

        private string? ReadText()
        {
            uint n = ReadVar();
            if (n == 0) return null;
            n--;
            if (n > MaxText * 4) throw new FormatException("a text too long");
            if (_bytes.Length - _at < n) throw new FormatException("the input ends inside a text");
            var s = Encoding.UTF8.GetString(_bytes.Span.Slice(_at, (int)n));
            _at += (int)n;
            return s;
        }
    }

    private static byte Flags(InputFrame f) => (byte)((f.AnyKeyDown ? 1 : 0) | (f.PointerHeld ? 2 : 0) | (f.PointerPressed ? 4 : 0)
        | (f.PointerReleased ? 8 : 0) | (f.ScriptedClick ? 16 : 0) | (f.PadAnyDown ? 32 : 0));

    private static void SetFlags(InputFrame f, byte b)
    {
        f.AnyKeyDown = (b & 1) != 0;
        f.PointerHeld = (b & 2) != 0;
        f.PointerPressed = (b & 4) != 0;
        f.PointerReleased = (b & 8) != 0;
        f.ScriptedClick = (b & 16) != 0;
        f.PadAnyDown = (b & 32) != 0;
    }
}
