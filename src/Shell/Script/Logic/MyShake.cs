using System.Numerics;

/// <summary>Test scenes only: a one-shot camera shake each time the A key goes down.</summary>
public class MyShake : ScriptComponent
{
    public float magnitude = 1;
    public float roughness = 1;
    public float keepTime = 1;
    public Vector3 pos;
    public Vector3 rot;

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.A)) return;
        ShakeInstance? shake = CameraShaker.Current?.ShakeOnce(magnitude, roughness, 0, keepTime);
        if (shake == null) return;
        shake.PositionInfluence = pos;
        shake.RotationInfluence = rot;
    }
}
