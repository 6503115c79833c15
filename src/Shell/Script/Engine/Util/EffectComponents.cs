using System.Numerics;

// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Keeps the horizontal view of a camera designed at 16:9 on any screen shape.</summary>
public class AdjustCamera : ScriptComponent
{
    public Camera? _camera;
    public float fieldOfView = 60;

    public override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) fieldOfView = _camera.FieldOfView;
    }

    public override void Update()
    {
        if (IsNone(_camera)) return;
        _camera!.FieldOfView = fieldOfView * 1.7777778f / ((float)_camera.PixelWidth / _camera.PixelHeight);
    }
}

/// <summary>Removes its object as soon as it wakes.</summary>
public class DestroyOnLoad : ScriptComponent
{
    public override void Awake() => DestroyImmediate(SceneObject);
}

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

/// <summary>Puts every particle or mesh material of an effect tree into the transparent queue at a level.</summary>
public class EffectRenderQueue : ScriptComponent
{
    public int level;

    public void SetLevel(int i)
    {
        if (i == level) return;
        level = i;
        Apply(Transform, 3000 + i);
    }

    private static void Apply(Transform t, int queue)
    {
        Renderer? r = (Renderer?)t.SceneObject.GetComponent<ParticleRenderer>() ?? t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null) r.InstanceMaterial.RenderQueue = queue;
        for (int c = 0; c < t.ChildCount; c++) Apply(t.GetChild(c), queue);
    }
}

/// <summary>Sets the render queue of every material of the renderer on its object when it starts.</summary>
public class RendererQueueEdit : ScriptComponent
{
    public int RenderQueue = 2200;

    public override void Start()
    {
        Renderer? r = GetComponent<Renderer>();
        if (r == null) return;
        foreach (Material m in r.InstanceMaterials) m.RenderQueue = RenderQueue;
    }
}

/// <summary>Runs its particle system on real time, so it keeps moving while the game is paused or slowed.</summary>
public class RunIgnoreTimeScale : ScriptComponent
{
    public ParticleSystem? ps;

    public override void Start() => ps = GetComponent<ParticleSystem>();

    public override void Update()
    {
        if (IsNone(ps)) return;
        // One frame's worth of real time; simulating the whole time since start each frame would
        // run the effect further ahead every frame.
        ps!.Simulate(GameTime.UnscaledDeltaTime, withChildren: true, restart: false);
    }
}

/// <summary>Turns its object about its own axes at a steady rate.</summary>
public class SelfRotate : ScriptComponent
{
    public float xRotate, yRotate, zRotate;

    public override void Update() =>
        Transform.Rotate(new Vector3(xRotate, yRotate, zRotate) * GameTime.DeltaTime);
}

/// <summary>A parallax layer: follows the main camera's sideways movement by the fraction 1 − <see cref="Speed"/>.</summary>
public class SceneFollowCamera : ScriptComponent
{
    public float Speed;
    public Transform? CameraTransform;
    public Vector3 cameraStartPos;
    public Vector3 sceneStartPos;

    private Action? _afterUpdates;
    private int _hookGeneration = -1;

    public override void OnEnable()
    {
        CameraTransform = Camera.Main?.Transform;
        if (CameraTransform != null) cameraStartPos = CameraTransform.Position;
        sceneStartPos = Transform.Position;
        AfterUpdatesHook.Attach(ref _afterUpdates, ref _hookGeneration, AfterUpdate);
    }

    public override void OnDisable() => AfterUpdatesHook.Detach(_afterUpdates);

    /// <summary>The after-updates step.</summary>
    public void AfterUpdate()
    {
        if (IsNone(CameraTransform)) return;
        float cx = CameraTransform!.Position.X;
        Transform.Position = new Vector3(sceneStartPos.X + (cx - cameraStartPos.X) * (1 - Speed), sceneStartPos.Y, sceneStartPos.Z);
    }
}

/// <summary>Scrolls the main texture of its renderer's own material with game time.</summary>
public class UVScroller : ScriptComponent
{
    public float scrollSpeedX = 0.1f;
    public float scrollSpeedY = 0.1f;
    public Renderer? myRenderer;

    public override void OnEnable()
    {
        myRenderer = GetComponent<Renderer>();
        if (myRenderer == null) Enabled = false;
    }

    public override void Update()
    {
        if (IsNone(myRenderer)) return;
        float t = GameTime.Time;
        myRenderer!.InstanceMaterial.SetTextureOffset("_MainTex", new Vector2(t * scrollSpeedX, t * scrollSpeedY));
    }
}

/// <summary>Subscribes a component's step to the engine's after-updates phase while it is enabled.</summary>
internal static class AfterUpdatesHook
{
    public static void Attach(ref Action? hook, ref int generation, Action step)
    {
        if (generation != Engine.Generation || hook == null)
        {
            generation = Engine.Generation;
            hook = step;
        }
        Engine.AfterUpdates += hook;
    }

    public static void Detach(Action? hook)
    {
        if (hook != null) Engine.AfterUpdates -= hook;
    }
}
