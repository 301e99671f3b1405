namespace Eggfall.Platform;

/// <summary>
/// Labels that belong together (a row of counters, the lines of a panel, the captions of a pair
/// of buttons): when one of them must shrink to fit its box, all of them shrink by the same
/// share, so a block never shows one label smaller than its neighbours.
/// </summary>
/// <remarks>The share is worked out once per drawn frame, from the first member drawn, over every
/// active member with text: the smallest of (size that fits ÷ size asked) as the draw sink reports
/// it. A sink that does not measure text leaves every member at its own size.</remarks>
public sealed class TextGroup
{
    private readonly List<Text> _members = new(4);
    private long _frame = -1;
    private float _share = 1f;

    /// <summary>The labels of the block, in the order they joined it.</summary>
    public IReadOnlyList<Text> Members => _members;

    /// <summary>The share of its asked size every member is drawn at in the frame last drawn (1 when nothing shrinks).</summary>
    public float Share => _share;

    internal void Add(Text t)
    {
        if (!_members.Contains(t)) _members.Add(t);
    }

    internal void Remove(Text t) => _members.Remove(t);

    internal float ShareFor(IDrawSink sink, long frame)
    {
        if (frame == _frame) return _share;
        _frame = frame;
        float share = 1f;
        for (int i = 0; i < _members.Count; i++)
        {
            var t = _members[i];
            if (!Component.Alive(t) || !t.GameObject.ActiveInHierarchy || t.Value.Length == 0) continue;
            t.GetBox(out float asked, out var box);
            if (asked <= 0f) continue;
            float fits = sink.FittedFontSize(t.Value, asked, box, t.Bold);
            share = MathF.Min(share, fits / asked);
        }
        _share = Math.Clamp(share, 0.05f, 1f);
        return _share;
    }
}
