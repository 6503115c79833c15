/// <summary>The fills of one head bar.</summary>
public class UHeadUIEntry : ScriptComponent
{
    public Image? hp;
    public Image? mp;

    /// <summary>
    /// Writes percent to the fill as given, with no scaling or clamping here; without an image
    /// nothing happens.
    /// </summary>
    public void HpChange(float percent)
    {
        if (!IsNone(hp)) hp!.FillAmount = percent;
    }

    public void MpChange(float percent)
    {
        if (!IsNone(mp)) mp!.FillAmount = percent;
    }
}
