namespace MyRichText;

/// <summary>A scene object placed among the runs by code; it has no markup.</summary>
public class RichItemCustom : RichItem
{
    public RichItemCustom()
    {
        Type = RichItemType.RICH_ITEM_CUSTOM;
        One = true;
    }

    public SceneObject? Node { get; set; }
}
