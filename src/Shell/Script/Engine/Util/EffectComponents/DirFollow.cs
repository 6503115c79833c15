using System.Numerics;

// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Turns a sprite that faces left towards the direction it moves in.</summary>
public class DirFollow : ScriptComponent
{
    public Vector3 beforeV3;
    public bool isFirstFrame;
    public Vector3 before;

    private Action? _afterUpdates;
    private int _hookGeneration = -1;

    public override void OnEnable()
    {
        beforeV3 = Transform.Position;
        isFirstFrame = true;
        AfterUpdatesHook.Attach(ref _afterUpdates, ref _hookGeneration, AfterUpdate);
    }

    public override void OnDisable() => AfterUpdatesHook.Detach(_afterUpdates);

    public override void Update()
    {
        if (isFirstFrame)
        {
            isFirstFrame = false;
            return;
        }
        Transform.LocalScale = before;
        Vector3 position = Transform.Position;
        if (position == beforeV3 || beforeV3 == Vector3.Zero) return;
        Vector3 move = position - beforeV3;
        Vector3 dir = move.Length() > 0.00001f ? Vector3.Normalize(move) : Vector3.Zero;
        Vector3 axis = Transform.LossyScale.X < 0 ? Vector3.UnitX : -Vector3.UnitX;
        Transform.EulerAngles = MathUtil.ToEuler(MathUtil.RotationBetween(axis, dir));
    }

    /// <summary>The after-updates step: remembers where the object ended this frame.</summary>
    public void AfterUpdate() => beforeV3 = Transform.Position;
}
