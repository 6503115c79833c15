/// <summary>An input field's settings; it takes the field on its own object and swallows clicks and exits.</summary>
public class UIInputs : ScriptComponent, IPointerClickHandler, IPointerExitHandler
{
    public InputField? input;

    public bool isShowKeyboard;

    public int maxCount = 40;

    public override void Start() => input = SceneObject.GetComponent<InputField>();

    public override void OnEnable() => input = SceneObject.GetComponent<InputField>();

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData) { }
}
