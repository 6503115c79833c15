/// <summary>The data of one cell of an exploration grid, the same record as a scene map's place.</summary>
public class GridSceneNode : PlaceNode
{
    /// <summary>The id field, else the object's name as a decimal integer, else 0; setting it sets the field.</summary>
    public int Id
    {
        get => IdOf(id, SceneObject.Name);
        set => id = value;
    }
}
