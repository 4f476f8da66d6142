namespace Kadro.Engine;

/// <summary>
/// Lets the <see cref="UILayer"/> on the same node take touches. A layer without an enabled
/// receiver is drawn but never hit, so touches fall through to the layers below and the world.
/// </summary>
public sealed class InputReceiver : Component
{
}
