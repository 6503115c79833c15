using System.Numerics;

/// <summary>
/// The shell's own shake: moves a transform along a curve (through a node inserted above it) or along a
/// random path for a time, then puts it back. Accepts shakes only once the scripts set <see cref="CanShake"/>.
/// </summary>
public class ShakeManager : ComponentNewSingleton<ShakeManager>
{
    public enum ShakeType
    {
        none = 0,
        timeSlow = 1,
        fix = 2,
        amplitudeSlow = 3,
    }

    private const float Pi = 3.1415927f;
    private const float HalfPi = 1.5707964f;

    public float amplitude;
    public int shakeCount;
    public float shakeTime;
    public float currentTime;
    public Transform? shakeTS;
    public Vector3 shakeDir;
    public bool onShake;
    public bool canShake;
    public List<Vector3> randomList = new();
    public bool isRandom;
    public SceneObject? shakeNode;
    public ShakeType mShakeType;

    // A generator of its own, so the reseeding of the random path leaves every other user of
    // randomness where it was.
    private readonly SeededRandom _random = new();
    private Action? _afterUpdates;
    private int _hookGeneration = -1;

    public bool isShaking => onShake;

    public bool CanShake
    {
        set => canShake = value;
    }

    /// <summary>The shake's own generator; its seed can be read and set.</summary>
    public SeededRandom Random => _random;

    public void SetShake(Transform ts, float angle, float amplitude, int shakeCount, float shakeTime, Vector3 dir, ShakeType type, bool isRandom = false)
    {
        if (!canShake) return;
        this.shakeTime = currentTime = shakeTime;
        this.amplitude = amplitude;
        this.shakeCount = shakeCount;
        this.isRandom = isRandom;
        mShakeType = type;
        onShake = true;
        shakeTS = ts;
        Vector3 n = dir.Length() > 0.00001f ? Vector3.Normalize(dir) : Vector3.Zero;
        if (!isRandom)
        {
            shakeDir = Turn(n, _random.Range(angle, -angle));
            if (IsNone(shakeNode))
            {
                InsertNode(ts);
            }
            else if (!ReferenceEquals(ts.Parent, shakeNode!.Transform))
            {
                // The node still sits above an earlier target: that one goes back to its place first.
                RemoveNode();
                InsertNode(ts);
            }
            else
            {
                shakeNode.Transform.LocalPosition = Vector3.Zero;
            }
            return;
        }

        randomList.Clear();
        randomList.Add(ts.LocalPosition);
        for (int k = 0; k < shakeCount; k++)
        {
            _random.Seed += 100 * k / 3;
            float theta = _random.Range(angle, -angle);
            float s = k % 2 == 0 ? 1f : -1f;
            float m = amplitude * (shakeCount - k) / shakeCount;
            randomList.Add(m * Turn(s * n, theta));
        }
        randomList.Add(Vector3.Zero);
    }

    // n turned by theta degrees in the x-y plane.
    private static Vector3 Turn(Vector3 n, float degrees)
    {
        float r = degrees * (Pi / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(n.X * c + n.Y * s, n.Y * c - n.X * s, n.Z);
    }

    private void InsertNode(Transform ts)
    {
        var node = new SceneObject("shakeNode");
        node.Transform.SetParent(ts.Parent, worldPositionStays: false);
        node.Transform.LocalPosition = Vector3.Zero;
        ts.SetParent(node.Transform, worldPositionStays: false);
        shakeNode = node;
    }

    // Every child of the node goes back under the node's parent with its local values; the node goes at once.
    private void RemoveNode()
    {
        SceneObject? node = shakeNode;
        shakeNode = null;
        if (IsNone(node)) return;
        Transform nt = node!.Transform;
        nt.LocalPosition = Vector3.Zero;
        Transform? parent = nt.Parent;
        while (nt.ChildCount > 0) nt.GetChild(0).SetParent(parent, worldPositionStays: false);
        DestroyImmediate(node);
    }

    /// <summary>One step of the running shake, <paramref name="time"/> seconds on.</summary>
    public void Shake(float time)
    {
        if (!onShake) return;
        currentTime -= time;
        if (currentTime > 0)
        {
            if (isRandom)
            {
                if (!IsNone(shakeTS)) shakeTS!.LocalPosition = RandomPathPosition();
            }
            else
            {
                float offset = CurveOffset();
                if (!IsNone(shakeNode)) shakeNode!.Transform.LocalPosition = shakeDir * offset;
            }
            return;
        }

        currentTime = 0;
        onShake = false;
        if (isRandom)
        {
            if (!IsNone(shakeTS)) shakeTS!.LocalPosition = Vector3.Zero;
        }
        else
        {
            RemoveNode();
        }
    }

    private float CurveOffset()
    {
        float t = currentTime, T = shakeTime, N = shakeCount, A = amplitude;
        switch (mShakeType)
        {
            case ShakeType.timeSlow:
                return A * MathF.Cos(Pi * N * t * t / (T * T) + HalfPi);
            case ShakeType.fix:
                return A * MathF.Cos(Pi * N * t / T + HalfPi);
            case ShakeType.amplitudeSlow:
                return (1 - (T - t) / T) * A * MathF.Cos(Pi * N * t / T + HalfPi);
            default:
                Log.Error("没有这个类型的晃动");
                return 0;
        }
    }

    private Vector3 RandomPathPosition()
    {
        int m = randomList.Count;
        if (m == 0) return Vector3.Zero;
        if (m == 1) return randomList[0];
        float T = shakeTime, e = T - currentTime;
        int i = Math.Clamp((int)MathF.Floor(e / T * (m - 1)), 0, m - 1);
        int j = i + 1 == m ? m - 1 : i + 1;
        float g = T / (m - 1);
        float u = Math.Clamp((e - g * i) / g, 0f, 1f);
        return randomList[i] + u * (randomList[j] - randomList[i]);
    }

    /// <summary>Stops accepting and running shakes; a running curve shake's node keeps its offset.</summary>
    public void clear()
    {
        onShake = false;
        canShake = false;
        shakeTS = null;
    }

    /// <summary>The after-updates hook: one step by the frame's delta time.</summary>
    public void AfterUpdate() => Shake(GameTime.DeltaTime);

    public override void OnEnable() => AfterUpdatesHook.Attach(ref _afterUpdates, ref _hookGeneration, AfterUpdate);

    public override void OnDisable() => AfterUpdatesHook.Detach(_afterUpdates);
}
