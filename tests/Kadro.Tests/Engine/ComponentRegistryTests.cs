/*
 * Checks how the component registry follows the life of components and in what order a frame
 * reaches them. The first test destroys a component in several ways and counts what one more step
 * leaves. The second has small components write each hook they receive to a shared log, whose
 * exact order is then compared.
 */
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class ComponentRegistryTests
{
    private sealed class Host : Component
    {
        public bool DestroySelfOnFrame;

        protected internal override void OnFrame()
        {
            if (DestroySelfOnFrame) DestroyComponent();
        }
    }

    [Theory]
    [InlineData("component between frames")]
    [InlineData("component in its own frame step")]
    [InlineData("node between frames")]
    [InlineData("scene replaced")]
    public void Destroyed_components_leave_the_registry_at_the_end_of_the_next_frame(string how)
    {
        var ctx = new GameContext(new GameContextOptions { Seed = 1 });
        ctx.Scenes.Register("a", _ => { });
        ctx.Scenes.Register("b", _ => { });
        ctx.Scenes.LoadNow("a");
        var keeper = ctx.Scenes.CreateObject("keeper").AddComponent<Host>();
        var doomed = ctx.Scenes.CreateObject("doomed").AddComponent<Host>();
        ctx.Step(1 / 60f);
        Assert.Equal(2, ctx.Components.Count);

        switch (how)
        {
            case "component between frames": doomed.DestroyComponent(); break;
            case "component in its own frame step": doomed.DestroySelfOnFrame = true; break;
            case "node between frames": doomed.Node.Destroy(); break;
            // Loading b drops everything in a, keeper included, which is why this case expects no
            // component at all while the others expect keeper alone.
            case "scene replaced": ctx.Scenes.LoadNow("b"); break;
        }

        ctx.Step(1 / 60f);

        Assert.True(doomed.IsDestroyed);
        int expected = how == "scene replaced" ? 0 : 1;
        Assert.Equal(expected, ctx.Components.Count);
        var all = new List<Host>();
        ctx.Components.FindAll(all);
        Assert.Equal(expected == 0 ? [] : [keeper], all);
    }

    private sealed class Plain : Component
    {
    }

    private abstract class Logged : Component
    {
        /// <summary>
        /// Set by the test only after AddComponent has returned, so a hook that notes anything must
        /// not run before then.
        /// </summary>
        public List<string>? Log;
        public string Name = "";

        protected void Note(string step) => Log!.Add($"{Name}.{step}");
    }

    private sealed class Framed : Logged
    {
        public Action? DuringFrame;

        protected internal override void OnFirstFrame() => Note("first");

        protected internal override void OnFrame()
        {
            Note("frame");
            DuringFrame?.Invoke();
            // Cleared after one run; otherwise each later frame would add another component.
            DuringFrame = null;
        }
    }

    private sealed class StartsOnly : Logged
    {
        protected internal override void OnFirstFrame() => Note("first");
    }

    private sealed class LaysOutOnly : Logged
    {
        protected internal override void OnAfterLayout() => Note("layout");
    }

    private sealed class FramedAndLaidOut : Logged
    {
        protected internal override void OnAfterLayout() => Note("layout");

        protected internal override void OnFrame() => Note("frame");
    }

    [Fact]
    public void Frame_steps_reach_every_kind_of_component_in_creation_order_among_components_without_steps()
    {
        var ctx = new GameContext(new GameContextOptions { Seed = 1 });
        ctx.Scenes.Register("a", _ => { });
        ctx.Scenes.LoadNow("a");
        var log = new List<string>();
        // Puts a component without hooks in front of each named one, so the order must hold with
        // gaps between the components that have steps.
        T Add<T>(string name) where T : Component, new()
        {
            ctx.Scenes.CreateObject("plain " + name).AddComponent<Plain>();
            var c = ctx.Scenes.CreateObject(name).AddComponent<T>();
            if (c is Logged l)
            {
                l.Log = log;
                l.Name = name;
            }

            return c;
        }

        var a = Add<Framed>("a");
        Add<LaysOutOnly>("b");
        var c = Add<StartsOnly>("c");
        var d = Add<LaysOutOnly>("d");
        Add<FramedAndLaidOut>("e");
        d.Node.SetActive(false);
        // A component made during a frame step joins the loop in the next frame.
        a.DuringFrame = () => Add<LaysOutOnly>("late");

        ctx.Step(1 / 60f);
        // All frame steps come before all layout steps, each group in creation order, so e.frame
        // precedes b.layout although b is older. A first frame runs right before its own
        // component's frame step: a.frame comes before c.first. The inactive d is passed over.
        Assert.Equal(new[] { "a.first", "a.frame", "c.first", "e.frame", "b.layout", "e.layout" }, log);

        log.Clear();
        d.Node.SetActive(true);
        c.Enabled = false;
        ctx.Step(1 / 60f);
        // First-frame hooks do not repeat. Once active again, d takes its old place between b and
        // e, and late comes last as the newest.
        Assert.Equal(new[] { "a.frame", "e.frame", "b.layout", "d.layout", "e.layout", "late.layout" }, log);
    }
}
