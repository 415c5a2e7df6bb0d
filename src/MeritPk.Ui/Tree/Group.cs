namespace MeritPk.Ui;

/// <summary>
/// A named set of siblings: its members stay children of the same component (and are found there by
/// name) but show only while the group shows, take its alpha, and move with it.
/// </summary>
public sealed class Group : UiObject
{
    public Group() => Touchable = false;

    /// <summary>The siblings whose <see cref="UiObject.Group"/> is this group.</summary>
    public IEnumerable<UiObject> Members
    {
        get
        {
            if (Parent is null) yield break;
            foreach (UiObject child in Parent.Children)
                if (child.Group == this) yield return child;
        }
    }

    protected override void OnMoved(float dx, float dy)
    {
        if (Parent is null) return;
        foreach (UiObject child in Parent.Children)
            if (child.Group == this) child.SetPosition(child.X + dx, child.Y + dy);
    }

    internal override UiObject? HitTest(float x, float y) => null;
}
