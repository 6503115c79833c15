using System.Globalization;

/// <summary>Base of the map nodes: the data of one place that designers attach to a map.</summary>
public class BaseNode : ScriptComponent
{
    /// <summary>
    /// The given id, else the object's name read as a plain decimal integer (an optional leading minus,
    /// digits only), else 0.
    /// </summary>
    internal static int IdOf(int id, string objectName)
    {
        if (id != 0) return id;
        ReadOnlySpan<char> s = objectName;
        if (s.Length == 0 || s[0] == '+') return 0;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
