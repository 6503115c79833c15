/*
 * Exercises the static pools of PoolManager and the EngineObjectPool they are made of. Resource
 * pools, kept in objResPool by file name, get their template from a loaded asset through Spawn or
 * SpawnAsync; template pools, kept in idMap by the template's instance id, copy an object that the
 * caller owns. Free takes back copies of both kinds, and requestMap records the ids of templates
 * and copies under the owner's id. The two kinds end differently: a scene load empties the
 * resource pools, while a template pool stays until ReleasePool is called for its owner.
 */
using System.Numerics;
using Platform;
using Script.NewResourceFramework.Lua;
using Velmora;

namespace Shell.Tests.AssetFramework;

public class PoolManagerTests : FacadeTestBase
{
    /// <summary>
    /// Copies are spawned as ui/panel.prefab, but references are counted under this full name,
    /// which is the one Refs is given.
    /// </summary>
    private const string Panel = "assets/rawresources/ui/panel.prefab";
    private const string Item = "assets/rawresources/ui/item.prefab";
    private readonly PoolManager _pools;

    public PoolManagerTests()
    {
        _pools = new SceneObject("Pools").AddComponent<PoolManager>();
        // Gives the tests a scene to load by name, which is the event that empties the resource
        // pools.
        SceneLoader.Register("Other", ObjectTemplate.Parse("""{"version":1,"roots":[{"name":"Other"}]}"""));
        Frames(1); // the pool manager starts and takes its owner id
    }

    private sealed class Owner : ScriptComponent;

    private int NewOwner() => Owners.RegisterLuaComponent(new SceneObject("owner").AddComponent<Owner>());

    private void PublishTemplates()
    {
        // The full asset name is part of the source path, so the package knows the file under the
        // name that the tests count references by.
        Source("packages/packageRes/ui/" + Panel, """{"version":1,"roots":[{"name":"Panel"}]}""");
        Source("packages/packageRes/ui/" + Item, """{"version":1,"roots":[{"name":"Item"}]}""");
        Publish();
        Update();
    }

    private static SceneObject? SpawnNow(string file)
    {
        SceneObject? got = null;
        // Null is a possible answer, so a separate flag marks the callback; waiting for an object
        // would not end after a failed load.
        bool done = false;
        PoolManager.Spawn(file, o => { got = o; done = true; });
        StepUntil(() => done);
        return got;
    }

    private static SceneObject Template(string name, Vector3 at)
    {
        // The turn of 0.5 about the vertical axis makes a copy that keeps its rotation differ from
        // one reset to the identity.
        var t = new SceneObject(name);
        t.Transform.Position = at;
        t.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        return t;
    }

    [Fact]
    public void Resource_pools_hand_out_named_copies_last_returned_first_under_the_managers_own_id()
    {
        PublishTemplates();
        SceneObject first = SpawnNow("ui/panel.prefab")!, second = SpawnNow("ui/panel.prefab")!;
        // Copies are named after the template with a running number, so the template's name is
        // read from the pool and not assumed.
        string template = PoolManager.objResPool["ui/panel.prefab"].prefab!.Name;
        Assert.Equal((template + "_1", template + "_2"), (first.Name, second.Name));
        Assert.True(first.ActiveSelf);
        Assert.Same(PoolManager.objRoot!.Transform, first.Transform.Parent);
        Assert.Equal(1, Refs(Panel)); // one load, owned by the manager

        PoolManager.Free(first);
        PoolManager.Free(second);
        // Freed a second time on purpose: the pool must still count 2, or the same object could be
        // handed out to two callers.
        PoolManager.Free(second);
        Assert.False(second.ActiveSelf);
        Assert.Equal(2, PoolManager.objResPool["ui/panel.prefab"].Count);
        // The second copy went in last and so comes out first.
        Assert.Same(second, SpawnNow("ui/panel.prefab"));
        Assert.Same(first, SpawnNow("ui/panel.prefab"));

        // The asset was loaded under the manager's own id, so releasing that id gives back the one
        // reference, even with copies still in use.
        Owners.ReleaseRes(_pools._registeredRequestId);
        Assert.Equal(0, Refs(Panel));
    }

    [Fact]
    public void A_scene_load_empties_the_resource_pools_and_destroys_handed_out_copies()
    {
        PublishTemplates();
        // One copy stays handed out and the other goes back, so the scene load is checked against
        // both states.
        SceneObject out1 = SpawnNow("ui/panel.prefab")!, idle = SpawnNow("ui/panel.prefab")!;
        PoolManager.Free(idle);
        SceneLoader.Load("Other", SceneLoadMode.Additive);
        Frames(1);
        Assert.Empty(PoolManager.objResPool);
        Assert.Empty(PoolManager.activeList);
        // A destroyed object compares equal to null through its own operator while the variable
        // still refers to it, so Assert.Null would not do here.
        Assert.True(out1 == null);
        Assert.True(idle == null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_first_spawns_of_one_path_in_one_frame_share_one_pool(bool async)
    {
        PublishTemplates();
        var got = new List<SceneObject?>();
        // No frame is stepped between the two calls, so the second must find or join the pool of
        // the first.
        for (int i = 0; i < 2; i++)
            if (async) PoolManager.SpawnAsync("ui/panel.prefab", 0, got.Add);
            else PoolManager.Spawn("ui/panel.prefab", got.Add);
        StepUntil(() => got.Count == 2);
        Frames(2);
        EngineObjectPool<EngineObject> pool = PoolManager.objResPool["ui/panel.prefab"];
        // The numbers prove that there is one pool, as two pools would each have named their first
        // copy _1. The names are sorted because the order of the answers is not part of the rule.
        Assert.Equal(new[] { pool.prefab!.Name + "_1", pool.prefab.Name + "_2" }, got.Select(o => o!.Name).Order());
        PoolManager.Free(got[0]);
        PoolManager.Free(got[1]);
        Assert.Equal(2, pool.Count);

        SceneLoader.Load("Other", SceneLoadMode.Additive);
        Frames(1);
        Assert.All(got, c => Assert.True(c == null)); // no copy outlives the scene load in a lost pool
    }

    [Fact]
    public void Async_spawns_with_id_zero_load_under_the_managers_own_id()
    {
        PublishTemplates();
        SceneObject? copy = null;
        PoolManager.SpawnAsync("ui/item.prefab", 0, o => copy = o);
        StepUntil(() => copy != null);
        EngineObjectPool<EngineObject> pool = PoolManager.objResPool["ui/item.prefab"];
        Assert.NotSame(pool.prefab, copy); // the delivered instance stays the template
        Assert.Equal(pool.prefab!.Name + "_1", copy!.Name);
        // The caller gave id 0, yet releasing the manager's id below takes the count from 1 to 0,
        // which shows who holds the load.
        Assert.Equal(1, Refs(Item));
        Owners.ReleaseRes(_pools._registeredRequestId);
        Assert.Equal(0, Refs(Item));
    }

    [Fact]
    public void A_failed_template_load_leaves_no_pool_and_hands_out_none()
    {
        PublishTemplates();
        bool called = false;
        // Starts as a real object, so the null check proves that the callback set the variable.
        SceneObject? got = Template("sentinel", Vector3.Zero);
        PoolManager.Spawn("ui/missing.prefab", o => { called = true; got = o; });
        StepUntil(() => called);
        Assert.Null(got);
        Assert.False(PoolManager.objResPool.ContainsKey("ui/missing.prefab"));
        Assert.Contains(Logged, l => l.Message == "require obj faild.." && l.Kind == LogKind.Error);

        called = false;
        // The asynchronous form, under an owner of its own, must also leave no empty pool behind;
        // one would be found by the next spawn of this path.
        PoolManager.SpawnAsync("ui/missing.prefab", NewOwner(), o => { called = true; got = o; });
        StepUntil(() => called);
        Assert.Null(got);
        Assert.False(PoolManager.objResPool.ContainsKey("ui/missing.prefab"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Template_copies_keep_their_local_place_or_go_to_the_origin(bool identity)
    {
        SceneObject t = Template("Item", new Vector3(3, 4, 5));
        SceneObject copy = PoolManager.SpawnTemplate(7, t, identity)!;
        Assert.Equal("Item_1", copy.Name);
        Assert.Equal(identity ? Vector3.Zero : new Vector3(3, 4, 5), copy.Transform.Position);
        Assert.Equal(identity ? Quaternion.Identity : t.Transform.Rotation, copy.Transform.Rotation);
        // The first spawn makes the pool and records the template's id, then the copy's id
        // follows. Code that walks this list meets both kinds.
        Assert.Equal(new List<int> { t.InstanceId, copy.InstanceId }, PoolManager.requestMap[7]);
        Assert.Single(PoolManager.activeList);
    }

    [Fact]
    public void A_freed_template_copy_survives_a_scene_load_and_is_handed_out_again()
    {
        SceneObject t = Template("Item", Vector3.Zero);
        SceneObject copy = PoolManager.SpawnTemplate(7, t)!;
        PoolManager.Free(copy);
        SceneLoader.Load("Other", SceneLoadMode.Additive);
        Frames(1);
        Assert.True(copy != null);
        Assert.False(copy.ActiveSelf);
        // The copy freed by owner 7 goes to owner 8: idle copies belong to the template's pool and
        // not to the owner who had them first.
        Assert.Same(copy, PoolManager.SpawnTemplate(8, t));
        Assert.Equal(new List<int> { t.InstanceId, copy.InstanceId }, PoolManager.requestMap[7]);
        // Owner 8 has no template id in its list, since it took from a pool that already existed;
        // owner 7 keeps its entry for the copy.
        Assert.Equal(new List<int> { copy.InstanceId }, PoolManager.requestMap[8]); // the pool was made for 7
    }

    [Fact]
    public void Releasing_an_owners_pools_destroys_idle_copies_and_every_copy_freed_later()
    {
        SceneObject t = Template("Item", Vector3.Zero);
        SceneObject mine = PoolManager.SpawnTemplate(1, t)!, idle = PoolManager.SpawnTemplate(1, t)!;
        // Owner 1 made the pool with its first spawn, so this copy for owner 2 comes from that
        // same pool.
        SceneObject theirs = PoolManager.SpawnTemplate(2, t)!;
        PoolManager.Free(idle);
        // The pool is kept in a variable because ReleasePool removes it from idMap, and the test
        // still has to see that nothing goes back into it.
        EngineObjectPool<EngineObject> pool = PoolManager.idMap[t.InstanceId];

        PoolManager.ReleasePool(1);
        Frames(1);
        Assert.True(idle == null);
        Assert.Empty(pool);
        Assert.False(PoolManager.idMap.ContainsKey(t.InstanceId));
        Assert.True(mine != null && theirs != null); // still handed out

        PoolManager.Free(mine);
        PoolManager.Free(theirs); // would otherwise sit in a pool that nothing spawns from
        Frames(1);
        Assert.True(mine == null);
        Assert.True(theirs == null);
        Assert.Empty(pool);
        Assert.True(t != null); // the template is the caller's

        PoolManager.ReleasePool(99); // an owner without pools
        // Releasing owner 1 leaves its key in requestMap, so a key there does not mean that the
        // owner still has pools.
        Assert.True(PoolManager.requestMap.ContainsKey(1));
    }

    [Fact]
    public void Freeing_an_object_no_pool_knows_destroys_it_and_it_spawns_nothing()
    {
        var stray = new SceneObject("stray");
        PoolManager.Free(stray);
        Frames(1);
        Assert.True(stray == null);
        Assert.Null(PoolManager.SpawnTemplate(1, stray)); // a destroyed template spawns nothing
        Assert.Contains(Logged, l => l.Message == "require obj faild..");
    }

    [Fact]
    public void Async_template_spawns_arrive_later_recorded_for_the_owner()
    {
        SceneObject t = Template("Item", new Vector3(1, 0, 0));
        SceneObject? copy = null;
        PoolManager.SpawnTemplateAsync(3, t, o => copy = o, true);
        // A copy that has to be made comes in a later frame, so a caller must not count on it when
        // the call returns.
        Assert.Null(copy);
        Frames(2);
        Assert.NotNull(copy);
        // The template lies at (1, 0, 0); the last argument, true, puts the copy at the origin.
        Assert.Equal(("Item_1", Vector3.Zero), (copy!.Name, copy.Transform.Position));
        Assert.Equal(new List<int> { t.InstanceId, copy.InstanceId }, PoolManager.requestMap[3]);
        PoolManager.Free(copy);
        SceneObject? again = null;
        PoolManager.SpawnTemplateAsync(3, t, o => again = o);
        Assert.Same(copy, again); // an idle copy comes at once
    }

    [Fact]
    public void A_pool_takes_a_copy_back_once()
    {
        var pool = new EngineObjectPool<SceneObject>(Template("T", Vector3.Zero));
        SceneObject a = pool.Request()!;
        pool.Return(a);
        pool.Return(a);
        // Two returns of one object leave one entry, so the next Request empties the pool.
        Assert.Single(pool);
        Assert.Same(a, pool.Request());
        Assert.True(pool.Empty);
        // The first copy, T_1, is handed out, so a new one is made, and the running number goes on
        // to 2.
        Assert.Equal("T_2", pool.Request()!.Name);
    }

    [Fact]
    public void The_managers_destroy_step_gives_back_its_own_loads_and_leaves_the_pools()
    {
        PublishTemplates();
        SpawnNow("ui/panel.prefab");
        // Read before the manager is destroyed, as the checks below need the id afterwards.
        int own = _pools._registeredRequestId;
        Assert.True(Owners.HasRegister(own));
        EngineObject.Destroy(_pools);
        Frames(1);
        Assert.Equal(0, Refs(Panel));
        Assert.False(Owners.HasRegister(own));
        // The pool stays even though the reference to its asset has been given back; emptying
        // pools is tied to scene loads and not to the manager's life.
        Assert.True(PoolManager.objResPool.ContainsKey("ui/panel.prefab"));
    }

    [Fact]
    public void A_component_that_never_registered_leaves_the_shared_pools_and_sounds_alone()
    {
        var audio = new SceneObject("Audio").AddComponent<RecordingAudio>();
        SceneObject t = Template("Item", Vector3.Zero);
        // Leaves one idle copy in a pool recorded under id 0, which a clean-up for id 0 would
        // destroy.
        PoolManager.Free(PoolManager.SpawnTemplate(0, t)!); // what components without an id record under 0
        var unstarted = new SceneObject("fresh").AddComponent<ResourceBehaviour>();
        // No frame has run, so the component has not registered and has no id of its own. Its
        // destruction must skip the clean-up, or it would release what others share under 0.
        EngineObject.DestroyImmediate(unstarted.SceneObject); // before it could start
        Frames(1);
        Assert.Single(PoolManager.idMap[t.InstanceId]);
        Assert.Empty(audio.Released);
        Assert.DoesNotContain(Logged, l => l.Message == "UnRegisterLuaComponent 0");
    }

    [Fact]
    public void A_destroyed_owner_gives_back_its_pools_sounds_and_assets()
    {
        PublishTemplates();
        var audio = new SceneObject("Audio").AddComponent<RecordingAudio>();
        var owner = new SceneObject("owner").AddComponent<ResourceBehaviour>();
        Frames(1);
        int id = owner._registeredRequestId;
        Assert.True(Owners.HasRegister(id));
        int loaded = 0;
        Facade.LoadAsync("ui/item.prefab", id, _ => loaded++);
        Facade.LoadAsync("ui/item.prefab", id, _ => loaded++);
        StepUntil(() => loaded == 2);
        // Two loads by one owner count twice, so destroying the owner has to give back both to
        // reach 0.
        Assert.Equal(2, Refs(Item));
        SceneObject t = Template("Item", Vector3.Zero);
        PoolManager.Free(PoolManager.SpawnTemplate(id, t)!);
        // The pool's first entry is the copy freed on the line above. It is fetched before the
        // owner goes, because its pool leaves with the owner.
        var idle = (SceneObject)PoolManager.idMap[t.InstanceId][0];

        EngineObject.Destroy(owner.SceneObject);
        Frames(1);
        Assert.Equal(0, Refs(Item));
        Assert.False(Owners.HasRegister(id));
        // The sounds are released once, and under the destroyed owner's id.
        Assert.Equal(new[] { id }, audio.Released);
        Assert.True(idle == null);
    }

    /// <summary>
    /// Notes the owner ids it is asked to release, in the order of the calls, and does not call the
    /// base method, so a test can see both a release and the lack of one.
    /// </summary>
    public sealed class RecordingAudio : AudioManager
    {
        public readonly List<int> Released = new();

        public override void ReleaseAudio(int requestId) => Released.Add(requestId);
    }
}
