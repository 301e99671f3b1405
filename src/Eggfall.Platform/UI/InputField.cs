using System.Numerics;
using System.Text;

namespace Eggfall.Platform;

/// <summary>
/// A one-line text box (the player's name for the records board). It takes the focus by a click
/// or the keyboard; while focused, typed characters are added (backspace removes the last one, a whole emoji or accented letter)
/// and Enter ends the edit, raising <see cref="EndEdit"/>. Leaving the field while editing ends the
/// edit too. Scripted text input arrives the same way, into the focused field.
/// </summary>
/// <remarks>The box is drawn in <see cref="Renderer.Color"/> with a <see cref="BorderColor"/> border, the text in
/// <see cref="TextColor"/> from the left, the <see cref="Placeholder"/> dimmed while the field is
/// empty, and a blinking caret after the text while editing.</remarks>
public sealed class InputField : UIElement, ISelectable
{
    private string _text = "";
    private string _withCaret = "|";
    private readonly StringBuilder _edit = new(32);

    /// <summary>A 5 by 0.8 unit field, empty, in the theme's colours until the scene sets its own; the
    /// focus ring follows its square corners.</summary>
    public InputField()
    {
        Size = new Vector2(5f, 0.8f);
        FocusShape = FocusShape.Box;
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        var theme = Engine.Theme;
        TextColor = theme.InputText;
        BorderColor = theme.InputBorder;
    }

    /// <summary>The text; longer text than <see cref="CharacterLimit"/> is cut.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Most characters the field holds, as a reader counts them (an emoji or a letter with
    /// its accents is one), not counting white space before the first; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    private int _limit;

    /// <summary>The hint shown, dimmed, while the field is empty (and not being edited).</summary>
    public string Placeholder { get; set; } = "";
    /// <summary>Text height in world units.</summary>
    public float FontSize { get; set; } = 0.45f;
    /// <summary>Colour of the text; <see cref="UiTheme.InputText"/> until set.</summary>
    public Color TextColor { get; set; }
    /// <summary>Colour of the border; <see cref="UiTheme.InputBorder"/> until set.</summary>
    public Color BorderColor { get; set; }

    /// <summary>Off: the field ignores the pointer and keys, cannot take the focus and is drawn greyed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while typed characters go into the field.</summary>
    public bool IsEditing { get; private set; }

    /// <summary>Raised with the text when an edit ends (Enter, or the focus leaving the field).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised with the new text whenever it changes.</summary>
    public event Action<string>? ValueChanged;

    UIElement? ISelectable.HitBox => this;

    private void SetText(string value, bool notify)
    {
        if (_limit > 0 && value.Length > _limit) value = WithinLimit(value, _limit);
        if (value == _text) return;
        _text = value;
        _withCaret = string.Concat(value, "|");
        if (notify) Raise(ValueChanged, value);
    }

    /// <summary>Characters of <paramref name="text"/> as a reader counts them, white space before the first left out.</summary>
    private static int CountedLength(string text) =>
        System.Globalization.StringInfo.ParseCombiningCharacters(text.TrimStart()).Length;

    /// <summary><paramref name="text"/> cut to <paramref name="limit"/> characters as a reader counts
    /// them (after any white space it starts with), never inside one.</summary>
    private static string WithinLimit(string text, int limit)
    {
        int lead = text.Length - text.TrimStart().Length;
        var elements = System.Globalization.StringInfo.ParseCombiningCharacters(text[lead..]);
        return elements.Length <= limit ? text : text[..(lead + elements[limit])];
    }

    internal void BeginEditing() => IsEditing = true;

    internal void FinishEditing()
    {
        if (!IsEditing) return;
        IsEditing = false;
        Raise(EndEdit, _text);
    }

    /// <summary>Applies the characters typed this frame: printable ones are added, '\b' removes one.</summary>
    internal void ApplyTyped(StringBuilder typed)
    {
        if (typed.Length == 0) return;
        IsEditing = true;
        _edit.Clear();
        _edit.Append(_text);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (ch == '\b')
            {
                // The whole last character goes, never half of an emoji.
                if (_edit.Length > 0)
                {
                    var elements = System.Globalization.StringInfo.ParseCombiningCharacters(_edit.ToString());
                    _edit.Length = elements[^1];
                }
            }
            else if (!char.IsControl(ch))
            {
                _edit.Append(ch);
                if (_limit > 0 && _edit.Length > _limit && CountedLength(_edit.ToString()) > _limit) _edit.Length--;
            }
        }
        if (!_edit.Equals(_text.AsSpan())) SetText(_edit.ToString(), notify: true);
    }

    internal override void OnDeactivated()
    {
        base.OnDeactivated();
        IsEditing = false;
    }

    /// <inheritdoc/>
    protected internal override void Draw(IDrawSink sink)
    {
        var visual = Interactable ? Visual : UiVisual.Disabled;
        GetWorldBox(out var c, out var s, out var r);
        var size = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        float sy = MathF.Abs(Transform.LossyScale.Y);
        float border = 0.05f * sy;
        sink.FillRect(c, size, r, Tint(BorderColor * Color, visual));
        var inner = size - new Vector2(2f * border, 2f * border);
        if (inner.X > 0f && inner.Y > 0f) sink.FillRect(c, inner, r, Tint(Color, visual));
        float pad = 0.15f * sy;
        var textBox = new Vector2(MathF.Max(0f, inner.X - 2f * pad), inner.Y);
        bool caretOn = IsEditing && Interactable && (Engine.Time.Elapsed % 1.0) < 0.5;
        if (_text.Length == 0 && !IsEditing)
        {
            if (Placeholder.Length > 0)
                sink.DrawText(Placeholder, FontSize * sy, c, textBox, TextAlign.Left, Tint(TextColor.WithAlpha(TextColor.A * 0.45f), visual), false);
            return;
        }
        string shown = caretOn ? _withCaret : _text;
        if (shown.Length > 0) sink.DrawText(shown, FontSize * sy, c, textBox, TextAlign.Left, Tint(TextColor, visual), false);
    }

    /// <inheritdoc/>
    protected override void CopyElementSettings(UIElement source, CloneMap map)
    {
        var s = (InputField)source;
        _limit = s._limit;
        _text = s._text;
        _withCaret = s._withCaret;
        Placeholder = s.Placeholder;
        FontSize = s.FontSize;
        TextColor = s.TextColor;
        BorderColor = s.BorderColor;
        Interactable = s.Interactable;
    }
}
