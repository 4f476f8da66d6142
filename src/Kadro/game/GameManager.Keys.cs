using System.Numerics;

namespace Kadro;

/// <summary>Play from the keyboard or a gamepad: a tray piece held over a board cell without a pointer.</summary>
public sealed partial class GameManager
{
    public bool HoldByKeys(int index, Vector3 cellCentre) => Turn.HoldByKeys(index, cellCentre);

    public bool PlaceHeldByKeys(int index) => Turn.PlaceHeldByKeys(index);

    public void PutBackHeldByKeys(int index) => Turn.PutBackHeldByKeys(index);
}
