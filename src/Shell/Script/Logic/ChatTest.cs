using MyRichText;

/// <summary>Test scenes only: buttons that append a sample line to the rich text below and show or hide a panel.</summary>
public class ChatTest : ScriptComponent
{
    private const string Sample = "今天风很大，记得多穿一件衣服。";

    public SceneObject? BattlePanel;

    public override void Start()
    {
        Wire("SendBg", Send);
        Wire("NpcItem01", () => ShowPanel(true));
        Wire("Cmd10", () => ShowPanel(false));
        Under("TouchShow")?.SetActive(false);
        Under("TouchHide")?.SetActive(false);
    }

    private void Wire(string name, Action action)
    {
        SceneObject? button = Under(name);
        if (button != null) EventTriggerListener.Get(button).onClick = (_, _) => action();
    }

    // The first object of that name anywhere below this one.
    private SceneObject? Under(string name)
    {
        var pending = new Stack<Transform>();
        pending.Push(Transform);
        while (pending.Count > 0)
        {
            Transform t = pending.Pop();
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i).SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push(t.GetChild(i));
        }
        return null;
    }

    private void ShowPanel(bool show)
    {
        if (!IsNone(BattlePanel)) BattlePanel!.SetActive(show);
    }

    private void Send()
    {
        Log.Info("GG");
        RichText? text = SceneObject.GetComponentsInChildren<RichText>(includeInactive: true).FirstOrDefault();
        text?.AddColorTexts(null, 22, [GameRandom.NextColor(), Sample]);
    }
}
