/// <summary>The base of the press effects a click handler drives on its own object; every step is empty here.</summary>
public class UIEffectShow : ScriptComponent
{
    public virtual void OnDown() { }

    public virtual void OnPress() { }

    public virtual void OnUp() { }

    public virtual void SetShowState(bool isShow) { }
}
