/// <summary>The map itself: a place holding every scene of the map.</summary>
public class GameMap : SceneNode
{
    public SceneObject? AllScenes;
}
