using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// The press polling shared by the click handler and the long-press listener: the UI event system hands
/// over only the press; from then on the pointer is followed here once per frame. Each subclass brings its
/// own pointer owner and click latch and the few rules in which it differs.
/// </summary>
public abstract class PressCore<TGesture> : ScriptComponent, IPointerDownHandler, IClear where TGesture : struct, Enum
{
    private const float GestureBox = 50f;

    public int threshold = 20;
    public float pressTime = 0.2f;
    public bool isBtn;
    public Camera? targetCamera;

    [Serialized]
    protected bool _interactable = true;

    public Action<Vector2>? onClick;
    public Action<Vector2>? onLongpress;
    public Action<Vector2>? onUp;
    public Action<Vector2>? onDown;
    public Action<Vector2>? onPressDrag;
    public Action<Vector2>? onBeginDrag;
    public Action<Vector2>? onDrag;
    public Action<Vector2>? onEndDrag;
    public Action<TGesture, Vector2, float>? onBeginGesture;
    public Action<TGesture, Vector2, float>? onGesture;
    public Action<Vector2>? onGuideFinish;
    public Action<Vector2>? onGuideTrigger;

    private bool _isPointDown;

    // How many handlers of this kind are pressed: an idle frame then reads no handler's own state.
    private static int s_pressed;

    protected bool isPointDown
    {
        get => _isPointDown;
        set
        {
            if (value == _isPointDown) return;
            _isPointDown = value;
            s_pressed += value ? 1 : -1;
        }
    }
    protected bool isGestured;
    protected TGesture gesture;
    protected bool isDraged;
    protected bool isLongPressed;
    protected Vector2 pointDownPos;
    protected float pointDownTime;
    protected float degree;
    protected int fingerId = -1;

    public RectTransform? rectTranform;
    protected UIEffectShow[]? effectArray;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            SetShow(value);
        }
    }

    // ---- what the subclasses decide -----------------------------------------------------------

    /// <summary>The instance id of the handler of this kind that owns the pointer; 0 for none.</summary>
    protected abstract int PointerOwner { get; set; }

    /// <summary>This kind's click latch: 0 open, 1 closed.</summary>
    protected abstract int ClickLatch { get; set; }

    /// <summary>Whether the engine's editor counts as mouse mode.</summary>
    protected virtual bool EditorIsMouse => false;

    /// <summary>The camera of the inside test and of the fallback position.</summary>
    protected virtual Camera? TestCamera => targetCamera;

    protected abstract void ResetAtPress();

    protected abstract void DownEffects();

    protected abstract void OnLongPressed(Vector2 position);

    protected abstract void Release();

    protected abstract bool InsideOrNear(Vector2 position);

    /// <summary>Played on an accepted click before any callback.</summary>
    protected virtual void ClickSound() { }

    // ---- pointer ------------------------------------------------------------------------------

    private bool MouseMode => !Input.TouchSupported || (EditorIsMouse && Player.IsEditor);

    /// <summary>The pointer in screen pixels, y up; a press adopts its finger at its first read.</summary>
    protected Vector2 Position()
    {
        if (MouseMode)
        {
            Vector3 m = Input.MousePosition;
            return new Vector2(m.X, m.Y);
        }
        int n = Input.TouchCount;
        if (fingerId >= 0)
            for (int i = 0; i < n; i++)
            {
                Touch t = Input.GetTouch(i);
                if (t.FingerId == fingerId) return t.Position;
            }
        for (int i = 0; i < n; i++)
        {
            Touch t = Input.GetTouch(i);
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                fingerId = t.FingerId;
                return t.Position;
            }
        }
        return RectTransformUtility.WorldToScreenPoint(TestCamera, Transform.Position);
    }

    private bool Released()
    {
        // a release lost anywhere must not leave this handler pressed and the pointer owned for good
        if (MouseMode) return Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0);
        if (fingerId < 0) return false;
        int n = Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            Touch t = Input.GetTouch(i);
            if (t.FingerId == fingerId) return t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        return false;
    }

    protected float SquaredMove(Vector2 position) => Vector2.DistanceSquared(position, pointDownPos);

    protected bool BeyondThreshold(Vector2 position) => SquaredMove(position) >= (float)threshold * threshold;

    // ---- press --------------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData? eventData)
    {
        int owner = PointerOwner;
        if (owner != 0 && owner != InstanceId) return;
        PointerOwner = InstanceId;
        isPointDown = true;
        isGestured = false;
        gesture = default;
        pointDownPos = Position();
        pointDownTime = GameTime.Time;
        isDraged = false;
        ResetAtPress();
        degree = 0;
        onDown?.Invoke(Position());
        DownEffects();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown(eventData);

    public override void Update()
    {
        if (s_pressed == 0 || !_isPointDown) return;
        if (Released())
        {
            Release();
            return;
        }
        Vector2 p = Position();
        if (isDraged) DragStep(p);
        else if (BeyondThreshold(p))
        {
            onBeginDrag?.Invoke(p);
            isDraged = true;
        }
        if (!isDraged && !isLongPressed && GameTime.Time - pointDownTime > pressTime)
        {
            isLongPressed = true;
            OnLongPressed(Position());
            return;
        }
        if (isLongPressed && BeyondThreshold(p)) onPressDrag?.Invoke(Position());
    }

    private void DragStep(Vector2 p)
    {
        onDrag?.Invoke(p);
        if (isGestured)
        {
            onGesture?.Invoke(gesture, Position(), degree);
            return;
        }
        float dx = Math.Abs(p.X - pointDownPos.X), dy = Math.Abs(p.Y - pointDownPos.Y);
        if (!(dx > GestureBox || dy > GestureBox)) return;
        isGestured = true;
        bool right = p.X > pointDownPos.X, up = p.Y > pointDownPos.Y;
        int g = right ? (up ? 2 : 4) : (up ? 1 : 3); // RightUp, RightDown, LeftUp, LeftDown
        gesture = Unsafe.BitCast<int, TGesture>(g);
        degree = (float)(Math.Atan2(dy, dx) * 180.0 / Math.PI);
        onBeginGesture?.Invoke(gesture, Position(), degree);
    }

    // ---- release ------------------------------------------------------------------------------

    /// <summary>The tests of an accepted click after the ones of the release flags; then its calls.</summary>
    protected void ClickDecision(Vector2 position, bool longPressBlocks)
    {
        if (!_interactable || ClickLatch != 0) return;
        if (!isBtn && (isDraged || (longPressBlocks && isLongPressed))) return;
        if (!InsideOrNear(position)) return;
        ClickSound();
        if (onGuideFinish is { } finish)
        {
            onGuideFinish = null;
            finish(Position());
        }
        if (onClick is { } click)
        {
            click(Position());
            ClickLatch = 1;
        }
        if (onGuideTrigger is { } trigger)
        {
            onGuideTrigger = null;
            trigger(Position());
        }
    }

    protected bool Inside(Vector2 position)
    {
        rectTranform ??= GetComponent<RectTransform>();
        return rectTranform != null && RectTransformUtility.RectangleContainsScreenPoint(rectTranform, position, TestCamera);
    }

    // ---- effects ------------------------------------------------------------------------------

    protected UIEffectShow[] Effects() => effectArray ??= SceneObject.GetComponents<UIEffectShow>().ToArray();

    protected void EffectsDown()
    {
        foreach (UIEffectShow e in Effects())
            if (!IsNone(e)) e.OnDown();
    }

    protected void EffectsUp()
    {
        foreach (UIEffectShow e in Effects())
            if (!IsNone(e)) e.OnUp();
    }

    public void SetShow(bool flag)
    {
        foreach (UIEffectShow e in Effects())
            if (!IsNone(e)) e.SetShowState(flag);
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    public override void Start()
    {
        rectTranform = GetComponent<RectTransform>();
        Effects();
    }

    public override void OnEnable() => ResetPress();

    public override void OnDisable() => ResetPress();

    public override void OnDestroy() => isPointDown = false;

    // An interrupted press fires nothing, and frees the pointer for every handler of this kind.
    private void ResetPress()
    {
        isPointDown = false;
        isGestured = false;
        isDraged = false;
        isLongPressed = false;
        gesture = default;
        fingerId = -1;
        PointerOwner = 0;
    }

    public void SetPressTime(float t) => pressTime = t;

    public virtual void clear()
    {
        onClick = onLongpress = onUp = onDown = onPressDrag = onBeginDrag = onDrag = onEndDrag = onGuideFinish = onGuideTrigger = null;
        onBeginGesture = onGesture = null;
    }

    public void OnClear(SceneObject obj) => clear();
}
