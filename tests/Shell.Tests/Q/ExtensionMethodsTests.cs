/*
 * Pins down small extension methods on components, dictionaries, transforms, sequences and
 * streams, each test standing alone. Several rules recur: setters return their receiver so calls
 * can be chained, arguments left out keep the old value, and lookups store a value only when their
 * name says so. Sequence and stream helpers do nothing until they are enumerated or subscribed. A
 * change that breaks one of these rules shows up here rather than in a distant caller.
 */
using Platform;
using System.Numerics;
using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using System.Reactive.Threading.Tasks;
using Collections;
using Q.Extensions;
using Sequences;
using static Reactive.ExtensionMethods;

namespace Shell.Tests;

public class ExtensionMethodsTests : ShellTestBase
{
    private sealed class Part : ScriptComponent;

    [Fact]
    public void SetColorOnASpriteRendererReplacesTheGivenChannelsAndChains()
    {
        SpriteRenderer sr = new SceneObject("s").AddComponent<SpriteRenderer>();
        Assert.Same(sr, sr.SetColor(new Color(0.1f, 0.2f, 0.3f, 0.4f)));
        // Only green and alpha are given, so red 0.1 and blue 0.3 must survive from the call
        // before.
        Assert.Same(sr, sr.SetColor(g: 0.9f, a: 1f));
        Assert.Equal(new Color(0.1f, 0.9f, 0.3f, 1f), sr.Color);
    }

    [Fact]
    public void GetOrAddComponentReturnsTheExistingOneAndAddsOnlyWhenMissing()
    {
        var bare = new SceneObject("bare");
        Part added = bare.GetOrAddComponent<Part>();
        Assert.Same(added, bare.GetOrAddComponent<Part>());
        // Called on the Transform, the lookup goes to the same scene object and must not add a
        // second Part.
        Assert.Same(added, bare.Transform.GetOrAddComponent<Part>());
        Assert.Single(bare.GetComponents<Part>());

        // A destroyed component must count as missing, so the next call adds a new one instead of
        // handing back the dead object.
        EngineObject.DestroyImmediate(added);
        Part again = bare.GetOrAddComponent<Part>();
        Assert.NotSame(added, again);
        Assert.True(again);

        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        // The variable is not null in C# terms, but a destroyed scene object is treated as null
        // and refused with ArgumentNullException.
        Assert.Throws<ArgumentNullException>(() => gone.GetOrAddComponent<Part>());
    }

    [Fact]
    public void DictionaryLookupsAddOnlyWhereTheyShould()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        int factoryCalls = 0;
        Func<string, int> factory = k =>
        {
            factoryCalls++;
            return k.Length * 10;
        };
        Assert.Equal(0, d.GetOrDefault("x"));
        Assert.Equal(5, d.GetOrDefault("x", 5));
        // The factory makes 10 from the one-letter key, and the value is returned without being
        // stored; the Single check below depends on that.
        Assert.Equal(10, d.GetOrDefault("x", factory));
        Assert.Equal(1, d.GetOrDefault("a", factory));
        Assert.Single(d);
        Assert.Equal(10, d.GetOrAdd("y", factory));
        Assert.Equal(10, d.GetOrAdd("y", factory));
        // One call for the lookup of "x" and one for the first GetOrAdd of "y". The present key
        // "a" and the repeated "y" must not run the factory.
        Assert.Equal(2, factoryCalls);
        // Without a value or factory the type's default, 0, is stored, which makes "z" the third
        // key after "a" and "y".
        Assert.Equal(0, d.GetOrAdd("z"));
        Assert.Equal(3, d.Count);

        IReadOnlyDictionary<string, int> view = d.AsReadOnly();
        // Added after the view was made: AsReadOnly wraps the dictionary instead of copying it,
        // and the array view below behaves alike.
        d["late"] = 7;
        Assert.Equal(7, view.GetOrDefault("late"));   // the read-only lookup of Collections
        Assert.Equal(-1, view.GetOrDefault("none", _ => -1));
        int[] array = [1, 2];
        IReadOnlyList<int> list = array.AsReadOnly();
        array[0] = 9;
        Assert.Equal(9, list[0]);
    }

    /// <summary>
    /// Names rather than instances, so each case builds its own dictionary; "list" is served by the
    /// default arm of the switch.
    /// </summary>
    public static TheoryData<string> ChangeableDictionaries => new() { "sorted", "concurrent", "list" };

    [Theory]
    [MemberData(nameof(ChangeableDictionaries))]
    public void TheLookupsServeAnyChangeableDictionary(string kind)
    {
        IDictionary<string, int> d = kind switch
        {
            "sorted" => new SortedDictionary<string, int>(),
            "concurrent" => new System.Collections.Concurrent.ConcurrentDictionary<string, int>(),
            _ => new SortedList<string, int>(),
        };
        d["a"] = 1;
        Assert.Equal(5, d.GetOrDefault("x", 5));
        Assert.Equal(10, d.GetOrDefault("x", k => k.Length * 10));
        Assert.Single(d);
        Assert.Equal(1, d.GetOrAdd("a", 9));
        Assert.Equal(20, d.GetOrAdd("yy", k => k.Length * 10));
        Assert.Equal(0, d.GetOrAdd("z"));
        // A missing key starts from the default: 10 - 3 = 7. The next call adds 1, the count when
        // none is given, and makes 8.
        Assert.Equal(7, d.Increment("k", -3, 10));
        Assert.Equal(8, d.Increment("k"));
        // "a", "yy", "z" and "k"; the lookups of "x" left nothing behind.
        Assert.Equal(4, d.Count);
    }

    /// <summary>
    /// The default applies only while the key is missing. In the second row 10 - 3 = 7 is stored,
    /// and the next call gives 7 - 3 = 4, not 7 again.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 2)]
    [InlineData(-3, 10, 7, 4)]
    public void IncrementStoresAndReturnsTheNewCount(int count, int defaultValue, int first, int second)
    {
        var d = new Dictionary<string, int>();
        Assert.Equal(first, d.Increment("k", count, defaultValue));
        Assert.Equal(first, d["k"]);
        Assert.Equal(second, d.Increment("k", count, defaultValue));
    }

    [Fact]
    public void TransformSettersChangeOnlyTheGivenComponentsAndChain()
    {
        var parent = new SceneObject("parent");
        // The offset parent makes world and local positions differ, so a setter that mixes them up
        // is caught.
        parent.Transform.Position = new Vector3(1, 1, 1);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(2, 3, 4);

        // Only y of the world position and z of the scale are given; x = 2 and z = 4 of the
        // position have to stay.
        Transform same = child.Transform.SetPosition(y: 5).SetLocalScale(z: 2f);
        Assert.Same(child.Transform, same);
        Assert.Equal(new Vector3(2, 5, 4), child.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 2), child.Transform.LocalScale);

        child.Transform.SetLocalPosition(new Vector3(0, 0, 0)).SetLocalEulerAngles(y: 90);
        // Local zero under a parent at (1, 1, 1) is the world position (1, 1, 1).
        Assert.Equal(new Vector3(1, 1, 1), child.Transform.Position);
        Assert.Equal(90, child.Transform.LocalEulerAngles.Y, 3);

        var rtObject = new SceneObject("rt");
        RectTransform rt = rtObject.AddComponent<RectTransform>().SetLocalPosition(x: 3);   // keeps its type
        Assert.Equal(3, rt.LocalPosition.X);
    }

    [Fact]
    public void OverwriteKeepsWhatIsNotGiven()
    {
        // An alpha of 0 is given here and must be applied; zero cannot serve as the mark for "not
        // given".
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), new Color(0.1f, 0.2f, 0.3f, 0.4f).Overwrite(a: 0));
        Assert.Equal(new Vector2Int(1, 7), new Vector2Int(1, 2).Overwrite(y: 7));
        Assert.Equal(new Vector3Int(4, 2, 3), new Vector3Int(1, 2, 3).Overwrite(x: 4));
        Assert.Equal(new Vector4(1, 2, 3, 9), new Vector4(1, 2, 3, 4).Overwrite(w: 9));
        Assert.Equal(new Vector2(5, 2), new Vector2(1, 2).Overwrite(5));
    }

    private static (RectTransform Rt, Canvas Canvas) CanvasWithChild()
    {
        var root = new SceneObject("canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        RectTransform rt = child.AddComponent<RectTransform>();
        return (rt, canvas);
    }

    [Fact]
    public void SetScreenRectPlacesTheTransformAndGetScreenRectReadsItBack()
    {
        (RectTransform rt, Canvas canvas) = CanvasWithChild();
        Assert.Same(canvas, rt.GetCanvas());
        Assert.Same(rt, rt.SetScreenRect(new Rect(10, 20, 100, 50)));
        // SetScreenRect moves the pivot to the corner (0, 0), so callers that rely on another
        // pivot must set it again afterwards.
        Assert.Equal(Vector2.Zero, rt.Pivot);
        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        Assert.Equal(new Rect(10, 20, 100, 50), rt.GetScreenRect());
    }

    [Fact]
    public void SetScreenRectLeavesTheTransformWhenTheCornersMissItsPlane()
    {
        (RectTransform rt, _) = CanvasWithChild();
        // Values that SetScreenRect would overwrite (a pivot of zero, a size taken from the
        // rectangle), so that even a partial change is seen.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(7, 7);
        var camObject = new SceneObject("camera");
        Camera cam = camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(0, 0, -10);
        // The camera stands at z = -10, and turned by 180 degrees it has the canvas plane behind
        // it, so the corner rays never hit the plane. The call must then change nothing and not
        // throw.
        camObject.Transform.EulerAngles = new Vector3(0, 180, 0);   // looking away from the plane
        rt.SetScreenRect(new Rect(0, 0, 10, 10), cam);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        Assert.Equal(new Vector2(7, 7), rt.SizeDelta);

        // Without a canvas above it there is no plane to place on: GetCanvas answers null, but
        // SetScreenRect throws.
        var loose = new SceneObject("loose").AddComponent<RectTransform>();
        Assert.Null(loose.GetCanvas());
        Assert.Throws<InvalidOperationException>(() => loose.SetScreenRect(new Rect(0, 0, 1, 1)));
    }

    [Fact]
    public void SequencesAreLazyAndRunAnewOnEachEnumeration()
    {
        // A null becomes a sequence with one null element, not an empty sequence.
        Assert.Equal([null], ((string?)null).ToSingleEnumerable());
        Assert.Empty(Array.Empty<int>().FirstOrEmpty());
        Assert.Equal([4], new[] { 3, 4, 5 }.FirstOrEmpty(x => x % 2 == 0));
        // This overload's predicate also gets the index; index 2 is the third element, 5.
        Assert.Equal([5], new[] { 3, 4, 5 }.FirstOrEmpty((_, i) => i == 2));

        int starts = 0;
        var seen = new List<string>();
        IEnumerable<int> seq = new[] { 1, 2 }.Do((x, i) => seen.Add($"{i}:{x}")).DoOnStart(() => starts++);
        // Building the chain must not run it; the counter moves only when ToList enumerates.
        Assert.Equal(0, starts);
        Assert.Equal([1, 2], seq.ToList());
        Assert.Equal([1, 2], seq.ToList());
        Assert.Equal(2, starts);
        // The index starts again at 0 in the second pass, so no position is carried over between
        // enumerations.
        Assert.Equal(["0:1", "1:2", "0:1", "1:2"], seen);
    }

    [Fact]
    public void StreamFirstOrEmptyCompletesWithoutAValueOrError()
    {
        var got = new List<int>();
        bool completed = false;
        Exception? error = null;
        // Rx's own FirstAsync would report an error on an empty source; this one just completes.
        // The source answers synchronously, so the flags can be read at once.
        Observable.Empty<int>().FirstOrEmpty().Subscribe(got.Add, e => error = e, () => completed = true);
        Assert.True(completed);
        Assert.Null(error);
        Assert.Empty(got);

        new[] { 1, 2, 3, 4 }.ToObservable().FirstOrEmpty(x => x > 2).Subscribe(got.Add);
        // Picks by index: position 3 holds 4, while the line before picks 3 as the first value
        // above 2.
        new[] { 1, 2, 3, 4 }.ToObservable().FirstOrEmpty((_, i) => i == 3).Subscribe(got.Add);
        Assert.Equal([3, 4], got);
        // Only emptiness is forgiven; an error from the source still passes through.
        Observable.Throw<int>(new IOException()).FirstOrEmpty().Subscribe(_ => { }, e => error = e);
        Assert.IsType<IOException>(error);
    }

    [Fact]
    public void OnNextWithAFactoryCallsItOnlyWhenSomeoneListens()
    {
        var subject = new Subject<int>();
        int calls = 0;
        // Nobody is subscribed, so a costly value is never built. With a listener the factory runs
        // once and its result, 1, is delivered.
        subject.OnNext(() => ++calls);
        Assert.Equal(0, calls);
        var got = new List<int>();
        subject.Subscribe(got.Add);
        subject.OnNext(() => ++calls);
        Assert.Equal([1], got);
    }

    /// <summary>
    /// A method of its own, so that its name can be looked for in the stack trace.
    /// </summary>
    private static void Thrower() => throw new InvalidDataException("first");

    [Fact]
    public void ThrowKeepsTheStackOfTheFirstThrow()
    {
        Exception caught;
        try
        {
            Thrower();
            // Never reached, since Thrower throws, but the compiler needs it to accept that
            // "caught" is assigned after the try block.
            return;
        }
        catch (Exception e)
        {
            caught = e;
        }
        var again = Assert.Throws<InvalidDataException>(() => caught.Throw());
        // A plain "throw caught" would reset the trace to the rethrowing line and lose the frame
        // of Thrower.
        Assert.Contains(nameof(Thrower), again.StackTrace);
        // The generic form has a result type, so it can stand where an expression needs a value;
        // the addition is never carried out.
        Assert.Throws<InvalidDataException>(() => caught.Throw<int>() + 1);
    }

    [Fact]
    public void EachVideoStreamSubscriptionHasItsOwnHandler()
    {
        VideoPlayer player = new SceneObject("video").AddComponent<VideoPlayer>();
        var a = new List<long>();
        var b = new List<long>();
        // Two separate calls on one player. Ending this subscription must detach its own handler
        // only, so frame 2 still reaches b.
        IDisposable subA = player.ObserveFrameReady().Subscribe(a.Add);
        player.ObserveFrameReady().Subscribe(b.Add);
        var errors = new List<string>();
        player.ObserveErrorReceived().Subscribe(errors.Add);
        var started = new List<VideoPlayer>();
        player.ObserveStarted().Subscribe(started.Add);
        player.NotifyFrameReady(1);
        subA.Dispose();
        player.NotifyFrameReady(2);
        player.NotifyError("codec");
        player.NotifyStarted();
        Assert.Equal([1L], a);
        Assert.Equal([1L, 2L], b);
        Assert.Equal(["codec"], errors);
        Assert.Equal([player], started);
    }

    private static async IAsyncEnumerable<int> Numbers(bool fail)
    {
        for (int i = 1; i <= 3; i++)
        {
            // Gives up the thread before each value, so the stream has to cope with results that
            // come asynchronously.
            await Task.Yield();
            yield return i;
        }
        // Fails after all three values, so the error arrives in a stream that has already
        // delivered something.
        if (fail) throw new IOException("async");
    }

    [Fact]
    public async Task AnAsyncEnumeratorBecomesAStreamOnThePool()
    {
        var threads = new List<bool>();
        // Do notes, as each value arrives, whether it came on a pool thread. The wait is bounded,
        // so a stream that never ends fails the test instead of hanging it.
        IList<int> all = await Numbers(false).GetAsyncEnumerator().ToObservable()
            .Do(_ => threads.Add(Thread.CurrentThread.IsThreadPoolThread)).ToList().ToTask().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal([1, 2, 3], all);
        Assert.All(threads, Assert.True);

        // ToList emits only on completion, so the three values before the failure give no list and
        // the task ends with the IOException itself.
        Task<IList<int>> failing = Numbers(true).GetAsyncEnumerator().ToObservable().ToList().ToTask();
        await Assert.ThrowsAsync<IOException>(() => failing.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
