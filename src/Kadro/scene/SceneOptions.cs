namespace Kadro;

/// <summary>What the host asks of the game scene it builds. Kept here so the scene builder needs nothing of the hosts.</summary>
/// <param name="ShowDebugOverlay">Show the spawner's debug texts.</param>
/// <param name="DataDirectory">Where the game keeps its files (F12 screenshots go under it); null keeps none.</param>
/// <param name="OpenPopup">A screen to open once play begins, for looking at it (see <see cref="PopupPreview.Names"/>).</param>
public sealed record SceneOptions(bool ShowDebugOverlay, string? DataDirectory = null, string? OpenPopup = null);
