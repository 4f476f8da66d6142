/*
 * Checks the singleton base classes and the clean-up of destroyed components. An instance belongs
 * to the context that is current on the calling thread, so tests build a context before touching
 * Instance. Reading Instance returns the registered component, else finds one already placed, else
 * creates a persistent object. On destruction a component's own hook runs first, and then its
 * references are released while its primitive values stay.
 */
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public sealed class TestManager : Singleton<TestManager>
{
    /// <summary>
    /// Counts runs of the creation hook, so a test can tell a properly set up instance from a
    /// rejected duplicate.
    /// </summary>
    public int CreateCalls;

    protected internal override void OnCreate() => CreateCalls++;
}

/// <summary>
/// Has no members, so what the test sees comes from the base class.
/// </summary>
public sealed class TestKeeper : PersistentSingleton<TestKeeper>
{
}

/// <summary>Overrides OnDestroyed without calling the base: the release must still happen, afterwards.</summary>
public sealed class Holder : BaseBehaviour
{
    public List<int> m_List = new() { 1, 2 };
    /// <summary>
    /// Private and readonly, yet expected to be null after destruction: the release is not limited
    /// to public or writable fields.
    /// </summary>
    private readonly Dictionary<string, int> _dict = new() { ["a"] = 1 };
    public int[] m_Shared = { 7, 8 };
    public Node? m_Other;
    public string m_Name = "holder";
    public System.Numerics.Vector3 m_Position = new(1, 2, 3);
    public int m_Count = 5;
    public bool m_Flag = true;
    public float m_Speed = 2.5f;
    /// <summary>
    /// Stays -1 until the hook runs; the test then expects 2, the number of items in the list.
    /// </summary>
    public int SeenListCountInOnDestroyed = -1;

    public Dictionary<string, int> Dict => _dict;

    /// <summary>
    /// Reads a field on purpose: if the release came before this hook, m_List would be null and
    /// this would throw.
    /// </summary>
    protected internal override void OnDestroyed() => SeenListCountInOnDestroyed = m_List.Count;
}

public class SingletonTests
{
    [Fact]
    public void A_second_instance_destroys_its_own_object_and_the_first_stays_registered()
    {
        var ctx = Contexts.WithScene();
        var first = ctx.Scenes.CreateObject("A").AddComponent<TestManager>();
        var dupNode = ctx.Scenes.CreateObject("B");
        // The duplicate is rejected inside AddComponent, and its whole node goes with it. No frame
        // is stepped before the assertions, so the destruction is immediate.
        var second = dupNode.AddComponent<TestManager>();

        Assert.True(dupNode.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, second.CreateCalls); // its own creation step never ran
        Assert.Equal(1, first.CreateCalls);
        Assert.Same(first, TestManager.Instance);
        Assert.True(TestManager.s_InstanceExists);
    }

    [Fact]
    public void Instance_creates_a_named_object_that_survives_scene_loads_and_is_recreated_after_destroy()
    {
        var ctx = Contexts.WithScene();
        // Asking whether an instance exists must not create one, so this check has to come before
        // the first read of Instance.
        Assert.False(TestManager.s_InstanceExists);

        var created = TestManager.Instance;
        Assert.Equal("TestManager (Singleton)", created.Node.Name);
        Assert.True(created.Node.IsPersistent);
        Assert.Equal(1, created.CreateCalls);

        ctx.Scenes.LoadNow("other");
        Assert.Same(created, TestManager.Instance);

        // Destroying the node also clears the registration; otherwise the next read would hand
        // back a destroyed component.
        created.Node.Destroy();
        Assert.False(TestManager.s_InstanceExists);
        var again = TestManager.Instance;
        Assert.NotSame(created, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void Instance_finds_an_existing_component_before_creating_one_and_setting_registers()
    {
        var ctx = Contexts.WithScene();
        var placed = ctx.Scenes.CreateObject("Placed").AddComponent<TestManager>();
        Assert.Same(placed, TestManager.Instance);

        // Unregistered by hand: the lookup finds the placed one again instead of creating another.
        TestManager.Instance = null!;
        Assert.Same(placed, TestManager.Instance);
        // The generated name is missing under the persistent root, which proves the lookup did not
        // create a second object.
        Assert.Null(ctx.Scenes.PersistentRoot.Find("TestManager (Singleton)"));
    }

    [Fact]
    public void Persistent_singleton_moves_its_object_out_of_the_scene()
    {
        var ctx = Contexts.WithScene();
        var keeper = ctx.Scenes.CreateObject("Keeper").AddComponent<TestKeeper>();
        // The load discards the old scene's objects, so the keeper survives only because its node
        // had already left the scene when the component was added.
        ctx.Scenes.LoadNow("other");
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, TestKeeper.Instance);
    }

    [Fact]
    public void Each_context_has_its_own_instances_even_on_parallel_threads()
    {
        const int Threads = 4;
        var results = new TestManager[Threads];
        var contexts = new GameContext[Threads];
        // Holds each thread until all four contexts exist. An instance shared across the process
        // would then be returned to more than one thread, and the distinct count would fall below
        // 4.
        using var barrier = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            contexts[i] = Contexts.WithScene();
            barrier.SignalAndWait();
            // Each thread writes only its own slot, so the arrays need no lock, and the joins
            // below make the results visible to the test thread.
            for (int k = 0; k < 50; k++) results[i] = TestManager.Instance;
            contexts[i].Step(1f / 60f);
            Assert.Same(results[i], TestManager.Instance);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(Threads, results.Distinct().Count());
        for (int i = 0; i < Threads; i++) Assert.Same(contexts[i], results[i].Context);
    }

    [Fact]
    public void Destroyed_component_drops_references_and_empties_collections_but_keeps_primitives()
    {
        var ctx = Contexts.WithScene();
        var h = ctx.Scenes.CreateObject("H").AddComponent<Holder>();
        h.m_Other = ctx.Scenes.CreateObject("Other");
        _ = h.VNode;
        // The locals keep hold of the collections, because the component's fields are null after
        // destruction and could no longer show whether the contents were cleared or merely
        // dropped.
        var list = h.m_List;
        var dict = h.Dict;
        var shared = h.m_Shared;

        h.Node.Destroy();

        Assert.Equal(2, h.SeenListCountInOnDestroyed); // the override saw its fields intact
        Assert.Empty(list);
        Assert.Empty(dict);
        Assert.Null(h.m_List);
        Assert.Null(h.Dict);
        Assert.Null(h.m_Other);
        Assert.Null(h.m_Name);
        // A struct that is not a primitive is reset to its default as well; only the int, bool and
        // float below keep their values.
        Assert.Equal(default, h.m_Position);
        Assert.Null(h.m_Shared);
        Assert.Equal(new[] { 7, 8 }, shared); // arrays may be shared: dropped, never wiped
        Assert.Equal(5, h.m_Count);
        Assert.True(h.m_Flag);
        Assert.Equal(2.5f, h.m_Speed);
    }

    [Fact]
    public void Reaching_a_registered_instance_allocates_nothing()
    {
        _ = Contexts.WithScene();
        var first = TestManager.Instance;
        for (int i = 0; i < 10; i++) _ = TestManager.Instance;
        // The asserts wait until after the second reading of the counter, so their own allocations
        // are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = TestManager.Instance;
        bool exists = TestManager.s_InstanceExists;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
        Assert.True(exists);
    }

    [Fact]
    public void VNode_and_VSceneObject_are_the_components_node()
    {
        var ctx = Contexts.WithScene();
        var h = ctx.Scenes.CreateObject("H").AddComponent<Holder>();
        Assert.Same(h.Node, h.VNode);
        Assert.Same(h.Node, h.VSceneObject);
    }
}
