/*
 * Checks how singleton instances are found, made and dropped, with one small subclass for each
 * kind under test. A test adds components to scene objects, reads Instance, then disables or
 * destroys them and reads it again. QManager.Calls and PlainThing.Made are static and outlive a
 * test, so their exact contents matter to the tests that read them. The last test covers a few
 * small helper types.
 */
using Platform;

namespace Shell.Tests;

public class FoundManager : ComponentSingleton<FoundManager>;

public class MadeManager : ComponentNewSingleton<MadeManager>;

public class QManager : Q.SingletonComponent<QManager>
{
    /// <summary>
    /// Shared by every QManager in the process, so the test clears it before adding its first
    /// component. The order of entries is checked as well as their text.
    /// </summary>
    public static List<string> Calls = new();
    protected override void SingletonAwake() => Calls.Add($"awake {Name}");
    protected override void SingletonOnDestroy() => Calls.Add($"destroy {Name}");
}

public class PlainThing
{
    /// <summary>
    /// Counted with Interlocked because constructors might run on several racing threads, where a
    /// plain increment could lose one. It is not reset here, so another PlainThing made in this
    /// process would break the expected count of 1.
    /// </summary>
    public static int Made;
    public PlainThing() => Interlocked.Increment(ref Made);
}

public class PlainSingleton : Singleton<PlainThing>;

public class SingletonTests : ShellTestBase
{
    [Fact]
    public void OnlyADisabledComponentIsFoundByTheNewKindAlone()
    {
        var only = new SceneObject("m").AddComponent<FoundManager>();
        only.Enabled = false;
        Assert.Null(FoundManager.Instance);

        var made = new SceneObject("n").AddComponent<MadeManager>();
        made.Enabled = false;
        // Counted with the disabled component already in place, so an equal count afterwards shows
        // that Instance added no object.
        int before = Engine.AllSceneObjects().Count;
        Assert.Same(made, MadeManager.Instance);
        Assert.Equal(before, Engine.AllSceneObjects().Count);
        Assert.False(Engine.IsPersistent(made.SceneObject)); // found, not made: not marked
    }

    [Fact]
    public void TheNewKindCreatesOnePersistentObjectNamedAfterTheType()
    {
        MadeManager first = MadeManager.Instance;
        Assert.Equal("MadeManager", first.SceneObject.Name);
        Assert.True(Engine.IsPersistent(first.SceneObject));
        Assert.Same(first, MadeManager.Instance);
        Assert.Single(Engine.AllSceneObjects(), o => o.Name == "MadeManager");

        EngineObject.DestroyImmediate(first.SceneObject);  // a restart destroys it: the next use makes a new one
        MadeManager second = MadeManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    [Fact]
    public void TheFirstFoundStaysTheInstanceUntilDestroyed()
    {
        var a = new SceneObject("a").AddComponent<FoundManager>();
        var b = new SceneObject("b").AddComponent<FoundManager>();
        Assert.Same(a, FoundManager.Instance);
        // Once returned, a is kept: switching off its component and then its object does not move
        // Instance on to b. Only destroying a does.
        a.Enabled = false;
        a.SceneObject.SetActive(false);
        Assert.Same(a, FoundManager.Instance);
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Same(b, FoundManager.Instance);
    }

    [Fact]
    public void InitMarksTheObjectPersistent()
    {
        var m = new SceneObject("m").AddComponent<FoundManager>();
        m.Init();
        Assert.True(Engine.IsPersistent(m.SceneObject));
    }

    [Fact]
    public void ASecondSupportSingletonWarnsAndRemovesItself()
    {
        QManager.Calls.Clear();
        Assert.Null(QManager.Instance);
        var first = new SceneObject("first").AddComponent<QManager>();
        var second = new SceneObject("second").AddComponent<QManager>();
        Assert.Same(first, QManager.Instance);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning &&
                                     l.Message == "Destroy QManager on second since there is one on first.");
        // The duplicate is gone only after a frame. The reference itself is still set: the
        // equality operator reports a destroyed component as null, which is why its SceneObject
        // can still be read below.
        Engine.Step(0.1f);
        Assert.True(second == null);
        Assert.True(second!.SceneObject);         // only the component goes

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(QManager.Instance);
        var third = new SceneObject("third").AddComponent<QManager>();
        Assert.Same(third, QManager.Instance);
        // There is no entry for second, so a rejected duplicate gets neither callback.
        Assert.Equal(["awake first", "destroy first", "awake third"], QManager.Calls);
    }

    [Fact]
    public void PlainSingletonIsMadeOnceEvenUnderRacingThreads()
    {
        // Each thread writes only its own slot, and the joins make those writes visible before the
        // comparison.
        var seen = new PlainThing[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => seen[i] = PlainSingleton.Instance)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, PlainThing.Made);
    }

    [Fact]
    public void SmallVocabulary()
    {
        Assert.False((bool)(VelmObject?)null!);
        Assert.True(new VelmObject());
        var holder = new SceneObject("h").AddComponent<UserObject>();
        holder.data = holder.SceneObject;
        Assert.Same(holder.SceneObject, holder.Data);
        holder.Enabled = false;
        Assert.Null(holder.Data);
        // Assigned while the component is still disabled: the getter depends on Enabled, but the
        // setter must reach the field anyway.
        holder.Data = null;
        Assert.Null(holder.data);
        Assert.Null(Velmora.AotTrick.GetTypeByStr("System.String"));
        Assert.Null(Velmora.AotTrick.GetTypeByStr("EngineGlobal"));
    }
}
