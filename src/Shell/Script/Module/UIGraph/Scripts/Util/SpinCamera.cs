using System.Numerics;

/// <summary>Turns its object about its own axes, in degrees per second.</summary>
public class SpinCamera : ScriptComponent
{
    public Vector3 speeds;

    public override void Update()
    {
        Vector3 d = speeds * GameTime.DeltaTime * MathUtil.Deg2Rad;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
    }
}
