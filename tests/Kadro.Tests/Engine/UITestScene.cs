/*
 * Gives the UI tests a game context without the game itself, with scripted input and a log kept in
 * memory. A test adds a layer, hangs boxes or buttons under its node, then moves time on with Step
 * or Tap and reads the result from the components, the log or Draw. Nothing advances between those
 * calls.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

/// <summary>A bare context with a scripted pointer and helpers to build UI trees.</summary>
internal sealed class UITestScene
{
    /// <summary>
    /// Six steps make 0.1 seconds, which timed tests rely on.
    /// </summary>
    public const float Frame = 1f / 60f;

    public UITestScene(int width = 720, int height = 1280)
    {
        Input = new ScriptedInputSource();
        Log = new MemoryLogSink();
        Context = new GameContext(new GameContextOptions { Seed = 1, Input = Input, Log = Log });
        Context.SetScreenSize(width, height);
    }

    public GameContext Context { get; }
    public ScriptedInputSource Input { get; }
    public MemoryLogSink Log { get; }

    public UILayer Layer(string name = "Layer", int sortOrder = 0, bool receiver = true, bool scaler = true)
    {
        var node = Context.Scenes.CreateObject(name);
        var layer = node.AddComponent<UILayer>();
        layer.SortOrder = sortOrder;
        if (scaler) node.AddComponent<LayoutScaler>();
        if (receiver) node.AddComponent<InputReceiver>();
        return layer;
    }

    /// <summary>A child with a rect pinned at the parent's centre, offset and sized in layout units.</summary>
    public static RectNode Box(Node parent, string name, Vector2 position, Vector2 size)
    {
        var rect = parent.CreateChild(name).AddComponent<RectNode>();
        rect.Place(new Vector2(0.5f, 0.5f), position, size);
        return rect;
    }

    /// <summary>
    /// The image supplies what is drawn; it shares the node with the button.
    /// </summary>
    public static UIButton Button(Node parent, string name, Vector2 position, Vector2 size)
    {
        var rect = Box(parent, name, position, size);
        rect.Node.AddComponent<UIImage>();
        return rect.Node.AddComponent<UIButton>();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Step(Frame);
    }

    /// <summary>
    /// Takes two frames, so the press and the release are each seen in a step of their own.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        Input.Press(screen);
        Step();
        Input.Release();
        Step();
    }

    /// <summary>
    /// Collects into a new list on each call, so earlier results stay unchanged for comparison.
    /// </summary>
    public DrawList Draw()
    {
        var list = new DrawList();
        Context.UI.CollectDrawables(list);
        return list;
    }
}
