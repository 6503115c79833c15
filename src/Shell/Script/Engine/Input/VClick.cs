/*
 * Decides what a press on a UI element becomes when it ends: a click, a long-press click, a drag
 * end, or nothing. PressCore claims the pointer, follows it each frame and calls the overrides
 * here; Release then frees the pointer and runs the callbacks. The static owner and latch are
 * shared by all handlers, and ClickUpdate must reopen the latch or every later click is refused.
 * Start obtains the owner id under which sounds play, and OnDestroy gives it back.
 */
using System.Numerics;

/// <summary>
/// The click and gesture handler the scripts put on UI elements: one pointer owner and one accepted click
/// per frame across all handlers, UI sounds under its own owner id, and a release tolerance of 3 pixels.
/// </summary>
public class VClick : PressCore<VClick.Gesture>
{
    /// <summary>
    /// PressCore.DragStep bit-casts the ints 1 to 4 straight into this type, so the values and the
    /// int underlying type must stay as they are.
    /// </summary>
    public enum Gesture { None = 0, LeftUp = 1, RightUp = 2, LeftDown = 3, RightDown = 4 }

    /// <summary>The click latch: 0 open, 1 closed until the frame's updates are over.</summary>
    public static int clicked;

    /// <summary>The instance id of the handler that owns the pointer; 0 for none.</summary>
    public static int multiTouch;

    public Action<Vector2>? onLongPressClick;

    protected bool downEffect;
    public UIAudio? audio;
    protected int _registeredRequestId;
    private bool _registered, _warnedAudio, _warnedOwners;

    public static void BlockClick() => clicked = 1;

    public static void ClickUpdate()
    {
        if (clicked > 0) clicked = 0;
    }

    public static bool CanClick => clicked == 0;

    protected override int PointerOwner { get => multiTouch; set => multiTouch = value; }

    protected override int ClickLatch { get => clicked; set => clicked = value; }

    protected override bool EditorIsMouse => true;

    protected override void ResetAtPress()
    {
        isLongPressed = false;
        // Cleared before DownEffects runs, so a press begun while not interactable leaves no up
        // effect to play at release.
        downEffect = false;
    }

    protected override void DownEffects()
    {
        if (!_interactable) return;
        downEffect = true;
        EffectsDown();
    }

    protected override void OnLongPressed(Vector2 position)
    {
        // PressCore has already set isLongPressed, so even without a listener a long press blocks
        // the ordinary click unless isBtn is set.
        if (onLongpress == null) return;
        if (audio != null && audio.longPress != null) Play(audio.longPress);
        onLongpress(position);
    }

    protected override void Release()
    {
        // Ownership and the pressed flag go first, so a callback that throws cannot leave the
        // pointer taken.
        multiTouch = 0;
        isPointDown = false;
        onUp?.Invoke(Position());
        // With the default threshold of 20, a release 15 pixels from the press still counts (225 <
        // 400).
        if (isLongPressed && !BeyondThreshold(Position())) onLongPressClick?.Invoke(Position());
        ClickDecision(Position(), longPressBlocks: true);
        if (isDraged) onEndDrag?.Invoke(Position());
        if (_interactable && downEffect) EffectsUp();
        // Cleared last, because each Position call above looks up this finger and would otherwise
        // adopt another one.
        fingerId = -1;
    }

    /// <summary>
    /// Compares squares: outside the rectangle, a move of (2, 2) gives 8 and is accepted, (3, 0)
    /// gives 9 and is not.
    /// </summary>
    protected override bool InsideOrNear(Vector2 position) => Inside(position) || SquaredMove(position) < 9f;

    protected override void ClickSound()
    {
        if (audio != null && audio.click != null) Play(audio.click);
    }

    private void Play(AudioClip clip)
    {
        AudioManager? am = AudioManager.Instance;
        if (am != null) am.PlayUIAudio(clip, _registeredRequestId, 1.0f);
        else WarnNoAudio("its sound was not played");
    }

    private void WarnNoAudio(string what)
    {
        if (_warnedAudio) return;
        _warnedAudio = true;
        Log.Warning($"no AudioManager for the click handler on {Name}: {what}");
    }

    private GlobalResourceManager? Owners(string what)
    {
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (owners == null && !_warnedOwners)
        {
            _warnedOwners = true;
            Log.Warning($"no globalResourceManager for the click handler on {Name}: {what}");
        }
        return owners;
    }

    public override void Start()
    {
        GlobalResourceManager? owners = Owners("it runs its sounds without an owner id");
        if (owners != null)
        {
            _registeredRequestId = owners.RegisterLuaComponent(this);
            _registered = true;
        }
        base.Start();
        audio = GetComponent<UIAudio>();
        // A camera assigned beforehand is kept.
        if (IsNone(targetCamera)) targetCamera = UIManager.uiCamera;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        int id = _registeredRequestId;
        AudioManager? am = AudioManager.Instance;
        if (am != null) am.ReleaseAudio(id);
        else WarnNoAudio("its sounds were not released");
        // Without a registration the id is still 0, which was never issued to this handler.
        if (!_registered) return;
        GlobalResourceManager? owners = Owners("its owner id was not released");
        owners?.ReleaseRes(id);
        owners?.UnregisterLuaComponent(id);
        PoolManager.ReleasePool(id);
    }

    public override void clear()
    {
        base.clear();
        onLongPressClick = null;
    }
}
