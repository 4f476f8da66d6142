using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// PLACEHOLDER until the UI layer lands: no layers, nothing is over UI. Owns the screen layers,
/// routes touches to buttons and answers pointer-over-UI.
/// </summary>
public sealed class UISystem
{
    private readonly GameContext _context;

    internal UISystem(GameContext context) => _context = context;

    internal void DispatchInput() { }

    public bool IsOverInteractiveElement(Vector2 screen) => false;
}
