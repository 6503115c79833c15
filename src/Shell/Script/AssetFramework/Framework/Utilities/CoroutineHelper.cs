/*
 * Lets code that is no component run routines, through static methods that forward to one shared
 * instance. Starting or scheduling work finds or creates that instance; stopping only uses one
 * that is already known. The delayed helpers each wrap the action in a small routine that waits
 * and then invokes it, and they return no handle to stop it by.
 */
using System.Collections;

/// <summary>Routine host for plain objects: a persistent component, found or made on first use.</summary>
public class CoroutineHelper : ScriptComponent
{
    private static CoroutineHelper? _instance;

    public static CoroutineHelper Instance
    {
        get
        {
            if (IsNone(_instance)) CreateInstance();
            return _instance!;
        }
    }

    private static void CreateInstance()
    {
        if (!IsNone(_instance)) return;
        // A component already in the scene, such as the one GameBootstrapper adds, is adopted
        // before a new object is made.
        CoroutineHelper? found = Engine.FindComponent<CoroutineHelper>();
        if (!IsNone(found))
        {
            _instance = found;
            return;
        }
        var obj = new SceneObject("CoroutineHelper");
        _instance = obj.AddComponent<CoroutineHelper>();
        Engine.MarkPersistent(obj);
    }

    public static Routine StartCoroutine(IEnumerator routine) => Instance.StartCoroutineInternal(routine);

    public static void StopCoroutine(Routine? handle)
    {
        // Tests the field instead of using Instance, so that a stop does not create a host just to
        // stop nothing.
        if (!IsNone(_instance)) _instance!.StopCoroutineInternal(handle);
    }

    public static void StopAllCoroutines()
    {
        if (!IsNone(_instance)) _instance!.StopAllCoroutinesInternal();
    }

    public Routine StartCoroutineInternal(IEnumerator routine) => StartRoutine(routine);

    public void StopCoroutineInternal(Routine? handle) => StopRoutine(handle);

    public void StopAllCoroutinesInternal() => StopAllRoutines();

    public static void DelayedExecute(float delay, Action? action) => Instance.StartRoutine(Delayed(delay, action));

    public static void ExecuteNextFrame(Action? action) => Instance.StartRoutine(NextFrame(action));

    public static void ExecuteAfterFixedUpdate(Action? action) => Instance.StartRoutine(AfterFixedUpdate(action));

    public static void ExecuteAtEndOfFrame(Action? action) => Instance.StartRoutine(AtEndOfFrame(action));

    private static IEnumerator Delayed(float delay, Action? action)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }

    private static IEnumerator NextFrame(Action? action)
    {
        yield return null;
        action?.Invoke();
    }

    private static IEnumerator AfterFixedUpdate(Action? action)
    {
        // Waits for the fixed clock to move past its value at the start: begun at 1.00 with a step
        // of 0.02, the action runs once 1.02 is seen.
        float start = GameTime.FixedTime;
        yield return new WaitUntil(() => GameTime.FixedTime > start);
        action?.Invoke();
    }

    private static IEnumerator AtEndOfFrame(Action? action)
    {
        yield return new WaitForEndOfFrame();
        action?.Invoke();
    }

    public override void OnDestroy()
    {
        // Another instance being destroyed must not clear the reference to the current one.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public override void OnApplicationQuit()
    {
        // Has to precede the clearing, because StopAllCoroutines does nothing once _instance is
        // null.
        StopAllCoroutines();
        _instance = null;
    }
}
