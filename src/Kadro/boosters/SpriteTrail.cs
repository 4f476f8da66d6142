using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A tail of fading copies of a picture at the places its owner passed in the last frames. The copies
/// hang under the trail's node (so they come and go with it) but are placed in world space.
/// </summary>
public sealed class SpriteTrail : BaseBehaviour
{
    public Picture? Picture;
    public Vector2 Size = Vector2.One;
    public Color Color = Color.White;
    public int SortingOrder;

    /// <summary>Copies in the tail; each stands where the owner was one frame before the previous one.</summary>
    public int Length = 8;

    private readonly List<SpriteRenderer> _ghosts = new();
    private readonly List<Vector3> _history = new();

    public void Restart() => _history.Clear();

    protected override void OnCreate()
    {
        for (int i = 0; i < Length; i++)
        {
            var sr = Node.CreateChild("Ghost " + i).AddComponent<SpriteRenderer>();
            sr.SortingOrder = SortingOrder - 1 - i;
            _ghosts.Add(sr);
        }
    }

    protected override void OnAfterLayout()
    {
        var owner = Node.Parent ?? Node;
        _history.Insert(0, owner.Position);
        if (_history.Count > _ghosts.Count + 1) _history.RemoveAt(_history.Count - 1);
        for (int i = 0; i < _ghosts.Count; i++)
        {
            var g = _ghosts[i];
            bool shown = i + 1 < _history.Count && Picture != null;
            g.Visible = shown;
            if (!shown) continue;
            g.Picture = Picture;
            float k = 1f - (i + 1) / (float)(_ghosts.Count + 1);
            g.Color = Color.WithAlpha(Color.A * k * 0.85f);
            g.Size = Size * (0.5f + 0.5f * k);
            g.Node.Position = _history[i + 1];
        }
    }
}
