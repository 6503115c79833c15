/*
 * Holds layout values set by hand and reports them unchanged to the layout pass, which has nothing
 * to compute here. Each effective change queues a rebuild, starting from the topmost layout group
 * above the object.
 */
namespace Platform;

/// <summary>Overrides the layout values of its object, or takes the object out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    /// <summary>
    /// -1 marks a size as not set, so a new element overrides nothing until one is assigned.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Layout groups report priority 0, so by default this element ranks one above a group on the
    /// same object.
    /// </summary>
    private int _priority = 1;

    [Serialized] public bool IgnoreLayout { get => _ignore; set => Set(ref _ignore, value); }

    [Serialized] public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    [Serialized] public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    [Serialized] public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    [Serialized] public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    [Serialized] public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    [Serialized] public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    [Serialized] public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Assigning an equal value returns early, so it queues no layout work.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }
}
