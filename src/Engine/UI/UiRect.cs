namespace Bulwark.Engine;

/// <summary>
/// The layout of a UI node inside its parent's rect, in UI units (reference pixels, y up).
/// <list type="bullet">
/// <item><see cref="AnchorMin"/> and <see cref="AnchorMax"/> pick a region of the parent's rect (0..1 each way);
/// together they pin the node to a point, apart they stretch it with the parent.</item>
/// <item><see cref="Size"/> is added to the anchor region: with the anchors together it is the size; stretched,
/// (0, 0) fills the region exactly and (-40, -40) insets it by 20 on each side.</item>
/// <item><see cref="Pivot"/> is the point of the node's own rect (0..1 each way) that its node position stands on.</item>
/// <item><see cref="Position"/> is the pivot's offset from the anchor reference point (the anchor region
/// interpolated by the pivot).</item>
/// </list>
/// The node's local position follows the layout, and code may move the node directly (a screen-space follower
/// sets its world position in pixels): the layout then adopts the new place as its <see cref="Position"/>.
/// </summary>
public sealed class UiRect : SceneComponent
{
    private Vec2 _anchorMin = new(0.5f, 0.5f);
    private Vec2 _anchorMax = new(0.5f, 0.5f);
    private Vec2 _pivot = new(0.5f, 0.5f);
    private Vec2 _position;
    private Vec2 _size = new(100f, 100f);

    private bool _laidOut;
    private Vec2 _written;
    private Vec2 _refPoint;
    private SceneNode? _laidOutParent;

    [Export]
    public Vec2 AnchorMin
    {
        get => _anchorMin;
        set { SyncFromNode(); _anchorMin = value; Relayout(); }
    }

    [Export]
    public Vec2 AnchorMax
    {
        get => _anchorMax;
        set { SyncFromNode(); _anchorMax = value; Relayout(); }
    }

    [Export]
    public Vec2 Pivot
    {
        get => _pivot;
        set { SyncFromNode(); _pivot = value; Relayout(); }
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    [Export]
    public Vec2 Position
    {
        get
        {
            if (_laidOut && NodeRef != null)
            {
                var lp = NodeRef.LocalPosition;
                if (lp.X != _written.X || lp.Y != _written.Y) return new Vec2(lp.X, lp.Y) - _refPoint;
            }
            return _position;
        }
        set { SyncFromNode(); _position = value; Relayout(); }
    }

    /// <summary>Added to the anchor region's size (the size itself when the anchors are together).</summary>
    [Export]
    public Vec2 Size
    {
        get => _size;
        set { SyncFromNode(); _size = value; Relayout(); }
    }

    /// <summary>The rect's size in UI units, as of the last layout.</summary>
    public Vec2 RectSize { get; private set; }

    /// <summary>The rect's bottom-left corner relative to the pivot, in the node's local units.</summary>
    public Vec2 LocalMin => -_pivot * RectSize;

    /// <summary>The rect's centre relative to the pivot, in the node's local units.</summary>
    public Vec2 LocalCenter => (new Vec2(0.5f) - _pivot) * RectSize;

    // ----- convenience -----

    /// <summary>Pins the rect to one anchor point with a fixed size.</summary>
    public UiRect Place(Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size)
    {
        SyncFromNode();
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _position = position;
        _size = size;
        Relayout();
        return this;
    }

    /// <summary>Stretches the rect over its parent, inset by the given margins.</summary>
    public UiRect Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        SyncFromNode();
        _anchorMin = Vec2.Zero;
        _anchorMax = Vec2.One;
        _pivot = new Vec2(0.5f);
        _size = new Vec2(-(left + right), -(bottom + top));
        _position = new Vec2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Relayout();
        return this;
    }

    // ----- screen space -----

    /// <summary>The rect in screen pixels (ignoring rotation), as of the last layout.</summary>
    public ScreenRect GetScreenRect()
    {
        var node = Node;
        var p = node.Position;
        var s = node.LossyScale;
        var min = new Vec2(p.X, p.Y) + LocalMin * new Vec2(s.X, s.Y);
        var max = min + RectSize * new Vec2(s.X, s.Y);
        return ScreenRect.FromMinMax(min, max);
    }

    public Vec2 ScreenCenter => GetScreenRect().Center;

    /// <summary>A screen point (pixels) in the node's local units, relative to the pivot.</summary>
    public Vec2 ScreenToLocal(Vec2 screen)
    {
        var l = Node.InverseTransformPoint(new Vec3(screen, Node.Position.Z));
        return new Vec2(l.X, l.Y);
    }

    /// <summary>A local point (units, relative to the pivot) in screen pixels.</summary>
    public Vec2 LocalToScreen(Vec2 local)
    {
        var w = Node.TransformPoint(new Vec3(local, 0f));
        return new Vec2(w.X, w.Y);
    }

    /// <summary>Whether a screen point (pixels) falls inside the rect, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vec2 screen)
    {
        var l = ScreenToLocal(screen) - LocalMin;
        return l.X >= 0f && l.Y >= 0f && l.X < RectSize.X && l.Y < RectSize.Y;
    }

    // ----- layout -----

    protected override void OnCreate() => Relayout();

    /// <summary>Raw anchor change for owners that lay out their children (slider fills): the next layout applies it.</summary>
    internal void SetAnchorsRaw(Vec2 min, Vec2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
    }

    /// <summary>Size and anchor reference point inside a parent rect, without touching the node.</summary>
    internal void Compute(Vec2 parentMin, Vec2 parentSize, out Vec2 size, out Vec2 refPoint)
    {
        var aMin = parentMin + parentSize * _anchorMin;
        var aMax = parentMin + parentSize * _anchorMax;
        size = Vec2.Max(aMax - aMin + _size, Vec2.Zero);
        refPoint = aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Lays the node out inside its parent's rect (parent-local units, relative to the parent's pivot).</summary>
    internal void Layout(Vec2 parentMin, Vec2 parentSize)
    {
        Compute(parentMin, parentSize, out var size, out var refPoint);
        var node = Node;
        var lp = node.LocalPosition;
        if (_laidOut)
        {
            // moved by code since the last layout, or re-parented: keep the node where it was put
            if (node.Parent != _laidOutParent) _position = new Vec2(lp.X, lp.Y) - refPoint;
            else if (lp.X != _written.X || lp.Y != _written.Y) _position = new Vec2(lp.X, lp.Y) - _refPoint;
        }
        var want = refPoint + _position;
        if (lp.X != want.X || lp.Y != want.Y) node.LocalPosition = new Vec3(want.X, want.Y, lp.Z);
        _written = want;
        _refPoint = refPoint;
        _laidOut = true;
        _laidOutParent = node.Parent;
        RectSize = size;
    }

    /// <summary>Adopts a move made by code directly on the node before a layout field changes.</summary>
    private void SyncFromNode()
    {
        var node = NodeRef;
        if (!_laidOut || node == null || node.Parent != _laidOutParent) return;
        var lp = node.LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        _position = new Vec2(lp.X, lp.Y) - _refPoint;
        _written = new Vec2(lp.X, lp.Y);
    }

    private void Relayout()
    {
        var node = NodeRef;
        if (node == null || node.IsPrototype || node.IsDestroyed || !IsCreated) return;
        UiSystem.ParentFrameOf(node, out var min, out var size);
        Layout(min, size);
    }

    public override string ToString() => $"UiRect on {NodeRef?.Path} anchors {_anchorMin}-{_anchorMax} pivot {_pivot} pos {_position} size {_size}";
}
