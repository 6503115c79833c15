/// <summary>A container that is filled from CSV rows.</summary>
public interface IDataCollection
{
    void Add(object data);

    void Load(byte[] bytes);

    void OnLoaded();
}
