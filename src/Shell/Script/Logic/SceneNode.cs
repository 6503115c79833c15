/// <summary>A place of a scene map.</summary>
public class SceneNode : PlaceNode
{
    /// <summary>The id field, else the object's name as a decimal integer, else 0.</summary>
    public int Id => IdOf(id, SceneObject.Name);
}

/// <summary>The map itself: a place holding every scene of the map.</summary>
public class GameMap : SceneNode
{
    public SceneObject? AllScenes;
}

/// <summary>A place made of several scenes.</summary>
public class MultiSceneNode : SceneNode
{
}
