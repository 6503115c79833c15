/// <summary>Clean-up run on every component below an object before the object is destroyed.</summary>
public interface IClear
{
    void OnClear(SceneObject obj);
}
