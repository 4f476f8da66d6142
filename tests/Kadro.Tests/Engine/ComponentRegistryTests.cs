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
}
