using System.Numerics;

/// <summary>Scales a 3D object placed in a canvas to the canvas's units.</summary>
public class UI3DObject : ScriptComponent
{
    public override void Start()
    {
        Canvas? canvas = SceneObject.GetComponentInParent<Canvas>();
        if (IsNone(canvas)) return;
        Vector3 s = Transform.LocalScale;
        float ppu = canvas!.ReferencePixelsPerUnit;
        Transform.LocalScale = new Vector3(ppu, ppu, s.Z);
    }
}
