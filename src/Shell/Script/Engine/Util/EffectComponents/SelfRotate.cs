using System.Numerics;

// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Turns its object about its own axes at a steady rate.</summary>
public class SelfRotate : ScriptComponent
{
    public float xRotate, yRotate, zRotate;

    public override void Update() =>
        Transform.Rotate(new Vector3(xRotate, yRotate, zRotate) * GameTime.DeltaTime);
}
