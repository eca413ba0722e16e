using System.Numerics;

namespace RampRush.Platform.UI;

/// <summary>The result of a click asked for by a script or test.</summary>
public enum ClickResult
{
    Clicked,
    NotFound,
    Inactive,
    NotInteractable,
    Blocked,
    NoHandler,
}

/// <summary>
/// Lays out the canvases, keeps the draw order and routes the pointer: a press goes to the
/// topmost active graphic that blocks clicks and from there to the nearest handler above it.
/// </summary>
public sealed class UISystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _drawList = new(512);
    private readonly List<Component> _scratch = new(8);
    private IPointerHandler? _pressed;
    private long _layoutFrame = -1;
    private Vector2 _lastPointer = new(float.NaN);
    private Button? _hovered;
    private readonly List<Rect> _reservedRects = new(4);

    internal UISystem(Engine engine) => _engine = engine;

    /// <summary>
    /// Corners of the screen kept for overlays that are not ours to lay out (the advert banners),
    /// whether or not anything is shown there now. Canvases that keep clear of them move each
    /// object that would reach into one out of it; see <see cref="Canvas.KeepsClearOfReserved"/>.
    /// </summary>
    public List<ReservedArea> ReservedAreas { get; } = new();

    /// <summary>Space left between a reserved area and the objects moved out of it.</summary>
    public const float ReservedGap = 8f;

    /// <summary>The reserved areas on the canvas, as of the last layout.</summary>
    public IReadOnlyList<Rect> ReservedRects => _reservedRects;

    /// <summary>Canvas units per window pixel are 1/Scale.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Size of the canvas in canvas units (at least 1280x720, matching the window's shape).</summary>
    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>Graphics in draw order, as of the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>Whether any pointer handler holds the pointer now (on-screen controls read it).</summary>
    public bool PointerCaptured => _pressed != null;

    /// <summary>Whether the pointer is over a graphic that blocks clicks.</summary>
    public bool PointerOverUI { get; private set; }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
            _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        }
        _layoutFrame = -1;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _layoutFrame = -1;
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    /// <summary>Computes every rectangle and the draw list for the current window size.</summary>
    public void Layout()
    {
        var screen = _engine.Input.ScreenSize;
        Scale = MathF.Max(0.01f, MathF.Min(screen.X / Canvas.ReferenceWidth, screen.Y / Canvas.ReferenceHeight));
        CanvasSize = screen / Scale;
        _drawList.Clear();
        var root = new Rect(0, 0, CanvasSize.X, CanvasSize.Y);
        _reservedRects.Clear();
        foreach (var area in ReservedAreas)
        {
            _reservedRects.Add(area.On(CanvasSize));
        }
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                LayoutNode(canvas.GameObject, root, Vector2.One, Vector2.Zero, 1f, canvas.KeepsClearOfReserved && _reservedRects.Count > 0);
            }
        }
        _layoutFrame = _engine.Time.FrameCount;
    }

    private void EnsureLayout()
    {
        if (_layoutFrame != _engine.Time.FrameCount)
        {
            Layout();
        }
    }

    // A node's rectangle is laid out in its parent's unscaled space, then mapped by the affine
    // transform (scale s, offset o) accumulated from the scaled ancestors. With keepClear, a
    // node reaching into a reserved area is moved out of it with everything below it; a node too
    // big to move (a full-screen group) passes the duty on to its children.
    private void LayoutNode(GameObject go, Rect parent, Vector2 s, Vector2 o, float alpha, bool keepClear)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var rt = go.GetComponent<RectTransform>();
        Rect local = parent;
        if (rt != null)
        {
            var aMin = new Vector2(parent.X + parent.W * rt.AnchorMin.X, parent.Y + parent.H * rt.AnchorMin.Y);
            var aMax = new Vector2(parent.X + parent.W * rt.AnchorMax.X, parent.Y + parent.H * rt.AnchorMax.Y);
            var size = aMax - aMin + rt.Size;
            var pivot = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.Offset;
            local = new Rect(pivot.X - size.X * rt.Pivot.X, pivot.Y - size.Y * rt.Pivot.Y, size.X, size.Y);
            var ls = go.Transform.LocalScale;
            if (ls.X != 1f || ls.Y != 1f)
            {
                // scale about the pivot: p' = pivot + (p - pivot) * k, folded into (s, o)
                var k = new Vector2(ls.X, ls.Y);
                o += s * (pivot - pivot * k);
                s *= k;
            }
            alpha *= rt.Alpha;
            var r = new Rect(local.X * s.X + o.X, local.Y * s.Y + o.Y, local.W * s.X, local.H * s.Y);
            if (keepClear)
            {
                if (TryClear(r, out var shift))
                {
                    o += shift;
                    r = new Rect(r.X + shift.X, r.Y + shift.Y, r.W, r.H);
                    keepClear = false;
                }
            }
            rt.CanvasRect = r;
            rt.FinalAlpha = alpha;
            rt.LayoutFrame = _engine.Time.FrameCount;
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && rt != null)
            {
                _drawList.Add(g);
            }
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutNode(children[i], local, s, o, alpha, keepClear);
        }
    }

    // The shift that takes a rectangle out of every reserved area it reaches into (zero when it
    // reaches into none), or false when no shift away from an area's corner keeps it on the
    // canvas and clear of the others. An area at the top pushes down, at the bottom up (so a row
    // of controls stays a row); only when that leaves the canvas does an area at the left push to
    // the right, at the right to the left.
    private bool TryClear(Rect r, out Vector2 shift)
    {
        shift = Vector2.Zero;
        for (int pass = 0; pass < 2; pass++)
        {
            int hit = FirstReservedHit(r);
            if (hit < 0)
            {
                return true;
            }
            var a = _reservedRects[hit];
            float g = ReservedGap;
            float dy = a.Y <= 0 ? a.Y + a.H + g - r.Y : a.Y - g - (r.Y + r.H);
            float dx = a.X <= 0 ? a.X + a.W + g - r.X : a.X - g - (r.X + r.W);
            var vertical = new Rect(r.X, r.Y + dy, r.W, r.H);
            var horizontal = new Rect(r.X + dx, r.Y, r.W, r.H);
            bool vOk = OnCanvas(vertical) && FirstReservedHit(vertical) < 0;
            bool hOk = OnCanvas(horizontal) && FirstReservedHit(horizontal) < 0;
            if (vOk)
            {
                shift.Y += dy;
                r = vertical;
            }
            else if (hOk)
            {
                shift.X += dx;
                r = horizontal;
            }
            else
            {
                shift = Vector2.Zero;
                return false;
            }
        }
        return FirstReservedHit(r) < 0;
    }

    private int FirstReservedHit(Rect r)
    {
        for (int i = 0; i < _reservedRects.Count; i++)
        {
            if (_reservedRects[i].Overlaps(r, ReservedGap))
            {
                return i;
            }
        }
        return -1;
    }

    private bool OnCanvas(Rect r) => r.X >= -0.5f && r.Y >= -0.5f && r.X + r.W <= CanvasSize.X + 0.5f && r.Y + r.H <= CanvasSize.Y + 0.5f;

    /// <summary>The topmost graphic that blocks clicks at a canvas point.</summary>
    public Graphic? HitTest(Vector2 canvasPoint)
    {
        EnsureLayout();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled)
            {
                continue;
            }
            var rt = g.GameObject.GetComponent<RectTransform>()!;
            if (rt.FinalAlpha <= 0.001f)
            {
                continue;
            }
            if (rt.CanvasRect.Contains(canvasPoint))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>The nearest pointer handler that takes input, from the object upwards.</summary>
    public static IPointerHandler? HandlerFor(GameObject? go)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            foreach (var c in p.Components)
            {
                if (c is IPointerHandler h && h.AcceptsPointer)
                {
                    return h;
                }
            }
        }
        return null;
    }

    /// <summary>Routes the pointer of this frame (called by the frame loop).</summary>
    internal void ProcessPointer()
    {
        var input = _engine.Input;
        bool moved = input.PointerPosition != _lastPointer;
        if (!input.PointerPressed && !input.PointerReleased && !input.PointerDown && !moved && input.PointerTaps == 0)
        {
            return;
        }
        _lastPointer = input.PointerPosition;
        Layout();
        var p = ScreenToCanvas(input.PointerPosition);
        var hit = HitTest(p);
        PointerOverUI = hit != null;
        var handler = HandlerFor(hit?.GameObject);
        var hoveredButton = handler as Button;
        if (_hovered != hoveredButton)
        {
            if (_hovered != null)
            {
                _hovered.Hovered = false;
            }
            _hovered = hoveredButton;
            if (_hovered != null)
            {
                _hovered.Hovered = true;
            }
        }
        if (input.PointerPressed)
        {
            _pressed = handler;
            _pressed?.PointerDown(p);
        }
        else if (input.PointerDown && _pressed != null)
        {
            _pressed.PointerDrag(p);
        }
        if (input.PointerReleased && _pressed != null)
        {
            var h = _pressed;
            _pressed = null;
            h.PointerUp(p, h == handler);
        }
        // Clicks too quick for the button state: each one is a press and a release here.
        for (int i = 0; i < input.PointerTaps && handler != null && _pressed == null; i++)
        {
            handler.PointerDown(p);
            handler.PointerUp(p, true);
        }
    }

    /// <summary>
    /// Clicks the object the way a mouse would: at the centre of its rectangle, so that an
    /// overlay above it takes the click instead. Runs at once (between frames).
    /// </summary>
    public ClickResult Click(GameObject target, out GameObject? blocker)
    {
        blocker = null;
        // as in a frame: what is waiting to start starts before the click is delivered
        _engine.Prefs.BeginBatch();
        try
        {
            _engine.Lifecycle.RunStarts();
        }
        finally
        {
            _engine.Prefs.EndBatch();
        }
        if (!target.ActiveInHierarchy)
        {
            return ClickResult.Inactive;
        }
        Layout();
        var rt = target.GetComponent<RectTransform>();
        var own = HandlerFor(target);
        if (rt == null || own == null)
        {
            return ClickResult.NoHandler;
        }
        var point = rt.CanvasRect.Center;
        var hit = HitTest(point);
        var handler = HandlerFor(hit?.GameObject);
        if (handler != own)
        {
            blocker = hit?.GameObject;
            return ClickResult.Blocked;
        }
        if (own is Button b && !b.Interactable)
        {
            return ClickResult.NotInteractable;
        }
        // a click between frames is an operation of its own: its store writes commit together
        _engine.Prefs.BeginBatch();
        try
        {
            own.PointerDown(point);
            own.PointerUp(point, true);
        }
        finally
        {
            _engine.Prefs.EndBatch();
        }
        return ClickResult.Clicked;
    }
}
