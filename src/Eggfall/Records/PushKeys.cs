using System.Security.Cryptography;

namespace Eggfall.Records;

/// <summary>
/// Keys for new records in the cloud list, made on this device the way the database's own clients
/// make them: 20 characters of a 64-letter alphabet in sort order, 8 for the time in milliseconds
/// and 12 random ones. Two keys made in the same millisecond (or with the clock set back) reuse
/// the random part plus one, so the keys of one device always sort in the order they were made.
/// </summary>
public sealed class PushKeys
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    public const int Length = 20;

    private readonly Func<long> _clock;
    private readonly Func<int, int> _random;
    private readonly int[] _tail = new int[12];
    private long _lastTime = long.MinValue;

    /// <param name="clock">Milliseconds since 1970 (the system clock unless a test gives one).</param>
    /// <param name="random">A draw over [0, n) (a cryptographic source unless a test gives one).</param>
    public PushKeys(Func<long>? clock = null, Func<int, int>? random = null)
    {
        _clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _random = random ?? RandomNumberGenerator.GetInt32;
    }

    /// <summary>Whether a key read from the records file may name a record in the cloud: letters of
    /// the alphabet only, so it can never reach another path of the database.</summary>
    public static bool IsUsable(string? key) =>
        key is { Length: > 0 and <= 64 } && key.AsSpan().IndexOfAnyExcept(AlphabetValues) < 0;

    private static readonly System.Buffers.SearchValues<char> AlphabetValues = System.Buffers.SearchValues.Create(Alphabet);

    /// <summary>The next key; safe from any thread (the cloud's work makes keys in the background).</summary>
    public string Next()
    {
        lock (_tail) return NextKey();
    }

    private string NextKey()
    {
        long now = _clock();
        if (now <= _lastTime && !Increment())
        {
            // The random part ran out within this millisecond: the key moves on to the next one.
            now = _lastTime + 1;
            Draw();
        }
        else if (now > _lastTime) Draw();
        else now = _lastTime;
        _lastTime = now;
        var key = new char[Length];
        for (int i = 7; i >= 0; i--)
        {
            key[i] = Alphabet[(int)(now % 64)];
            now /= 64;
        }
        for (int i = 0; i < 12; i++) key[8 + i] = Alphabet[_tail[i]];
        return new string(key);
    }

    private void Draw()
    {
        for (int i = 0; i < 12; i++) _tail[i] = _random(64);
    }

    /// <summary>Adds one to the random part, carrying from the last letter leftwards; false when it was all the last letter.</summary>
    private bool Increment()
    {
        int i = 11;
        while (i >= 0 && _tail[i] == 63) i--;
        if (i < 0) return false;
        _tail[i]++;
        for (int j = i + 1; j < 12; j++) _tail[j] = 0;
        return true;
    }
}
