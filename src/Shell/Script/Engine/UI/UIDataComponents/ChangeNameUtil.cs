/// <summary>Renames the children of a transform by a pattern and a running index.</summary>
public class ChangeNameUtil : ScriptComponent
{
    public string NamePattern = string.Empty;
    public int StartIndex = 1;
    public int IndexStep = 1;
    public bool IndexAlign = true;
    public bool ReplaceName;
    public string SrcName = string.Empty;
    public string DestName = string.Empty;
    public string PreString = string.Empty;

    /// <summary>Child i gets <paramref name="namePattern"/> with the index text of start + i × step as {0}.</summary>
    public static void ChangeName(Transform? trans, string namePattern, int startIndex, int indexStep, bool indexAlign)
    {
        if (IsNone(trans)) return;
        int n = trans!.ChildCount;
        int digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        for (int i = 0; i < n; i++)
        {
            long index = startIndex + (long)i * indexStep;
            string text = indexAlign
                ? index.ToString("D" + digits, System.Globalization.CultureInfo.InvariantCulture)
                : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            trans.GetChild(i).SceneObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, namePattern, text);
        }
    }
}
