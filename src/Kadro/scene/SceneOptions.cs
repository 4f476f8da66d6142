namespace Kadro;

/// <summary>What the host asks of the game scene it builds. Kept here so the scene builder needs nothing of the hosts.</summary>
public sealed record SceneOptions(bool ShowDebugOverlay);
