using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Arrows at the ends of a scrolling row, shown only on the side where more of the row lies
/// out of view; pressing one moves the row by most of a view.</summary>
public sealed class ScrollHint : Behaviour
{
    private const float PageShare = 0.8f;

    public ScrollView? scroll;
    public GameObject? left, right;

    protected override void Update()
    {
        if (scroll is null) return;
        bool scrolls = scroll.ScrollableWidth > 0.01f;
        float at = scroll.HorizontalNormalizedPosition;
        left?.SetActive(scrolls && at > 0.001f);
        right?.SetActive(scrolls && at < 0.999f);
    }

    public void PageLeft() => scroll?.ScrollBy(-scroll.Bounds.Size.X * PageShare);
    public void PageRight() => scroll?.ScrollBy(scroll.Bounds.Size.X * PageShare);
}
