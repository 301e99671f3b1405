namespace Eggfall.Platform;

/// <summary>
/// A label: a string drawn inside the element's box with the operating system's font. The back end
/// wraps it to the box width and shrinks it until it fits, so a long translation or a big number
/// never spills out of its panel.
/// </summary>
/// <remarks>Labels do not take the pointer (<see cref="UIElement.RaycastTarget"/> is off), so a
/// click on a button's caption reaches the button. A label under a button that cannot be pressed
/// is drawn dimmed.</remarks>
public sealed class Text : UIElement
{
    /// <summary>A 4 by 1 unit label that lets the pointer through to what lies under it.</summary>
    public Text()
    {
        RaycastTarget = false;
        Size = new System.Numerics.Vector2(4f, 1f);
    }

    /// <summary>The string shown; null reads as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    private string _value = "";

    /// <summary>Line height in world units before the object's scale (the largest size drawn; long text shrinks below it).</summary>
    public float FontSize { get; set; } = 0.5f;

    /// <summary>Horizontal placement of the lines in the box; text is always centred vertically.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draws with the bold face (titles, counters).</summary>
    public bool Bold { get; set; }

    /// <summary>The block of labels this one shrinks with; null shrinks alone.</summary>
    public TextGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
        }
    }

    private TextGroup? _group;

    /// <summary>The font size asked for in world units (scale applied) and the box it is drawn in.</summary>
    internal void GetBox(out float fontSize, out System.Numerics.Vector2 box)
    {
        GetWorldBox(out _, out var s, out _);
        fontSize = FontSize * MathF.Abs(Transform.LossyScale.Y);
        box = new System.Numerics.Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    /// <summary>How many times as large the text is drawn, as a picture, around its box's centre: its
    /// letters stay laid out at <see cref="FontSize"/>. For words that pop or pulse, which would
    /// otherwise be laid out and have their letters made anew at every size they pass through.</summary>
    public float PictureScale { get; set; } = 1f;

    /// <summary>The other strings this label may be given in play (the answers a plate shows in turn):
    /// their letters are made with the scene, as the value's are, so the first time one shows makes
    /// nothing new.</summary>
    public IReadOnlyList<string> AlsoShows { get; set; } = Array.Empty<string>();

    /// <summary>Has the sink make ahead what drawing the value and each of <see cref="AlsoShows"/> in
    /// this label's box will need; done for every label of a scene, shown or hidden, as it starts.</summary>
    public void PrepareText(IDrawSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        GetBox(out float size, out var box);
        if (_value.Length > 0) sink.PrepareText(_value, size, box, Align, Bold);
        foreach (var other in AlsoShows)
            if (!string.IsNullOrEmpty(other)) sink.PrepareText(other, size, box, Align, Bold);
    }

    /// <summary>Whether the label fades to half its alpha while the button it sits on is off. Off for
    /// text the player must still read on a locked button (its level number).</summary>
    public bool DimsWhenDisabled { get; set; } = true;

    /// <inheritdoc/>
    protected internal override void Draw(IDrawSink sink)
    {
        if (_value.Length == 0 || Color.A <= 0f) return;
        GetWorldBox(out var c, out _, out _);
        GetBox(out float size, out var box);
        if (_group is not null) size *= _group.ShareFor(sink, Engine.Time.FrameCount);
        var color = Visual == UiVisual.Disabled && DimsWhenDisabled ? Color.WithAlpha(Color.A * 0.5f) : Color;
        sink.DrawText(_value, size, c, box, Align, color, Bold, PictureScale);
    }

    /// <inheritdoc/>
    protected override void CopyElementSettings(UIElement source, CloneMap map)
    {
        var s = (Text)source;
        _value = s._value;
        FontSize = s.FontSize;
        PictureScale = s.PictureScale;
        AlsoShows = s.AlsoShows;
        Align = s.Align;
        Bold = s.Bold;
        Group = s.Group;
        DimsWhenDisabled = s.DimsWhenDisabled;
    }
}
