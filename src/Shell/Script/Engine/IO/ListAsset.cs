using System.Collections;

/// <summary>Rows held in a data asset; they come from the asset's stored data, not from CSV.</summary>
public class ListAsset<T> : VelmScriptableObject, IDataCollection, IEnumerable
{
    public List<T> elements = new();

    public T this[int idx] => elements[idx];

    public IEnumerator GetEnumerator() => elements.GetEnumerator();

    public virtual void Load(byte[] bytes) => throw new NotImplementedException();

    public virtual void Add(object data) => elements.Add((T)data);

    public virtual void OnLoaded() { }
}
