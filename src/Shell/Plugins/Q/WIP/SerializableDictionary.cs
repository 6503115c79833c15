namespace Q;

/// <summary>A dictionary kept by the engine's serializer as two parallel lists.</summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> m_Keys = new();
    public List<TValue> m_Values = new();

    public void OnBeforeSerialize()
    {
        m_Keys.Clear();
        m_Values.Clear();
        foreach (KeyValuePair<TKey, TValue> pair in this)
        {
            m_Keys.Add(pair.Key);
            m_Values.Add(pair.Value);
        }
    }

    /// <summary>Pairs the lists up to the shorter one; a repeated key fails as the dictionary does.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        for (int i = 0; i < m_Keys.Count && i < m_Values.Count; i++) Add(m_Keys[i], m_Values[i]);
    }
}
