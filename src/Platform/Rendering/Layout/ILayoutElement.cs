namespace Platform;

/// <summary>
/// What a UI element asks of layout: least, preferred and flexible sizes per axis and a priority. Values below
/// 0 are not set. The horizontal inputs are computed first, then the vertical ones (which may depend on the
/// widths just given).
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
