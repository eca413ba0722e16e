/*
 * Keeps the lists the renderer draws from; a shape enters when enabled, leaves when disabled, and
 * carries its own list index in Slot, so removal needs no search.
 */
namespace RampRush.Platform.Rendering;

/// <summary>What the renderer draws: the active shapes, cameras and environment.</summary>
public sealed class RenderRegistry
{
    private readonly List<ShapeRenderer> _shapes = new(1024);
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<ShapeRenderer> Shapes => _shapes;

    public SceneEnvironment? Environment { get; internal set; }

    /// <summary>The camera that draws: highest depth, latest enabled among equals.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                // On equal depth the later entry wins: depths 0, 1, 1 pick the third.
                if (best == null || c.Depth >= best.Depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    internal void Add(ShapeRenderer r)
    {
        if (r.Slot >= 0)
        {
            return;
        }
        r.Slot = _shapes.Count;
        _shapes.Add(r);
    }

    internal void Remove(ShapeRenderer r)
    {
        int i = r.Slot;
        if (i < 0)
        {
            return;
        }
        // The last shape fills the gap, so list order changes: removing slot 1 of 4 moves slot 3
        // there.
        var last = _shapes[^1];
        _shapes[i] = last;
        last.Slot = i;
        _shapes.RemoveAt(_shapes.Count - 1);
        // Must follow the Slot write above, which hits r itself when r is last.
        r.Slot = -1;
    }

    internal void AddCamera(Camera c)
    {
        // Re-adding moves the camera to the end, where it wins ties.
        _cameras.Remove(c);
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}
