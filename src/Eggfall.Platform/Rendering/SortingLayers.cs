namespace Eggfall.Platform;

/// <summary>
/// The sorting layers of the game, back to front, and the roles some of them play for the engine.
/// The game defines them once at start-up, before its first scene is built (a renderer resolves
/// its layer when it is attached); until then there is one layer, "Default", and no layer has a role.
/// </summary>
/// <remarks>Renderers are drawn by layer, then by sorting order, then by creation order; a renderer
/// naming a layer that is not defined is drawn on <see cref="Default"/>.</remarks>
public sealed class SortingLayers
{
    private string[] _order = { "Default" };
    private string _default = "Default";
    private string _widgets = "Default";
    private string? _modal;
    private string? _aboveFocusRing;

    /// <summary>The layer names, back to front.</summary>
    public IReadOnlyList<string> Order => _order;

    /// <summary>Replaces the layer list. Roles naming a layer that is gone fall back to the first
    /// layer (<see cref="Default"/>, <see cref="Widgets"/>) or to none.</summary>
    public void Define(params string[] backToFront)
    {
        ArgumentNullException.ThrowIfNull(backToFront);
        if (backToFront.Length == 0) throw new ArgumentException("At least one sorting layer is needed.", nameof(backToFront));
        if (backToFront.Distinct(StringComparer.Ordinal).Count() != backToFront.Length)
            throw new ArgumentException("Sorting layer names must differ.", nameof(backToFront));
        _order = (string[])backToFront.Clone();
        if (Find(_default) < 0) _default = _order[0];
        if (Find(_widgets) < 0) _widgets = _order[0];
        if (_modal != null && Find(_modal) < 0) _modal = null;
        if (_aboveFocusRing != null && Find(_aboveFocusRing) < 0) _aboveFocusRing = null;
    }

    /// <summary>The layer a sprite or other renderer is drawn on until it is given one.</summary>
    public string Default
    {
        get => _default;
        set => _default = Defined(value);
    }

    /// <summary>The layer a UI widget (text, image, slider, scroll view, input field) starts on.</summary>
    public string Widgets
    {
        get => _widgets;
        set => _widgets = Defined(value);
    }

    /// <summary>The layer of windows. While a focusable widget on it or above is showing, the arrow
    /// keys move the keyboard focus even in scenes that leave them to the game. Null: no such layer.</summary>
    public string? Modal
    {
        get => _modal;
        set => _modal = value is null ? null : Defined(value);
    }

    /// <summary>The first layer drawn over the keyboard focus ring (fades cover the ring, windows do
    /// not). Null: the ring is drawn over everything.</summary>
    public string? AboveFocusRing
    {
        get => _aboveFocusRing;
        set => _aboveFocusRing = value is null ? null : Defined(value);
    }

    /// <summary>Position of the layer back to front; a name that is not defined counts as <see cref="Default"/>.</summary>
    public int IndexOf(string name)
    {
        int i = Find(name);
        return i >= 0 ? i : Find(_default);
    }

    /// <summary>Position of <see cref="Modal"/>; past the last layer when there is none.</summary>
    internal int ModalIndex => _modal is null ? int.MaxValue : Find(_modal);

    /// <summary>Position of <see cref="AboveFocusRing"/>; past the last layer when there is none.</summary>
    internal int AboveFocusRingIndex => _aboveFocusRing is null ? int.MaxValue : Find(_aboveFocusRing);

    private int Find(string name) => Array.IndexOf(_order, name);

    private string Defined(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) < 0) throw new ArgumentException($"'{name}' is not one of the sorting layers.", nameof(name));
        return name;
    }
}
