/*
 * Turns the scene's canvases into a draw list and sends pointer presses to the controls in it.
 * ProcessInput lays out first, then hit-tests each pointer against that fresh list, walks up from
 * the graphic hit to a control, and begins, drags or ends the press there. Layout walks the node
 * tree of each active root canvas, passing a Frame down by value and writing the results onto the
 * graphics and controls it reaches. Those are marked with the pass's stamp, which hit-testing and
 * visual updates compare with the current one. PrepareDraw repeats the layout before drawing,
 * while ParentFrameOf works out a single frame by climbing the tree instead.
 */
namespace Bulwark.Engine;

/// <summary>
/// The runtime's user interface: lays out the canvases, keeps the draw list (hierarchy order within a canvas,
/// canvases by sort order), hit-tests the pointers topmost first and routes presses to controls.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<UiCanvas> _canvases = new(8);
    private readonly List<UiGraphic> _drawList = new(256);
    private readonly List<UiSelectable> _selectables = new(64);
    /// <summary>
    /// Indexed by pointer; a slot holds a control from its BeginPress until release, cancellation
    /// by a new press, or ForgetPress.
    /// </summary>
    private readonly UiSelectable?[] _pressTarget = new UiSelectable?[InputSystem.MaxPointers];
    private readonly bool[] _overUi = new bool[InputSystem.MaxPointers];
    private readonly bool[] _pressOnUi = new bool[InputSystem.MaxPointers];
    private UiSelectable? _hover;
    /// <summary>
    /// Grows by one per Layout. Whatever a pass does not reach keeps an older stamp and so counts
    /// as not laid out.
    /// </summary>
    private long _layoutStamp;

    internal UiSystem(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    /// <summary>Measures text for layout; the window backend installs its fonts' measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The click every button plays unless it has a sound of its own or is silent (see <see cref="UiClickSound"/>).</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>Graphics in draw order as of the last layout (the last one is drawn on top).</summary>
    public IReadOnlyList<UiGraphic> DrawList => _drawList;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>The pointer is over a graphic that takes pointer input.</summary>
    public bool IsPointerOverUi(int pointer = 0) => (uint)pointer < (uint)_overUi.Length && _overUi[pointer];

    /// <summary>The pointer's current (or last) press began over the UI; it still counts as a press for code that reads the pointer.</summary>
    public bool IsPressOnUi(int pointer = 0) => (uint)pointer < (uint)_pressOnUi.Length && _pressOnUi[pointer];

    /// <summary>The control the pointer is pressing, if any.</summary>
    public UiSelectable? GetPressed(int pointer = 0) => (uint)pointer < (uint)_pressTarget.Length ? _pressTarget[pointer] : null;

    internal void Register(UiCanvas canvas)
    {
        // A second registration is ignored, so the canvas is laid out once and keeps its place
        // among canvases of equal order.
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(UiCanvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Empties the slots that hold this control without calling back into it, so no further drag or
    /// release is routed to it from them.
    /// </summary>
    internal void ForgetPress(UiSelectable s)
    {
        for (int i = 0; i < _pressTarget.Length; i++)
            if (_pressTarget[i] == s) _pressTarget[i] = null;
    }

    // ================= frame =================

    /// <summary>After input is polled: layout, pointer hit-testing and control events, then the stick layer.</summary>
    internal void ProcessInput()
    {
        Layout();
        var input = _runtime.Input;
        for (int i = 0; i < InputSystem.MaxPointers; i++)
        {
            ref readonly var p = ref input.GetPointer(i);
            if (!p.HasPosition)
            {
                _overUi[i] = false;
                continue;
            }
            var hit = HitTest(p.Position);
            _overUi[i] = hit != null;
            var under = FindSelectable(hit);
            if (p.Down)
            {
                _pressOnUi[i] = hit != null;
                // A release empties the slot, so a target still here at a new press never had its
                // release handled. It is cancelled rather than ended.
                var old = _pressTarget[i];
                if (old != null)
                {
                    _pressTarget[i] = null;
                    old.CancelPress();
                }
                // A control already held by one pointer is not taken by a second; the second
                // pointer then has no target. The slot is filled before BeginPress, so GetPressed
                // already answers correctly for code that runs inside it.
                if (under != null && under.IsInteractableNow && !under.IsPressed)
                {
                    _pressTarget[i] = under;
                    under.BeginPress(i, p.Position);
                }
            }
            else if (p.Held)
            {
                var t = _pressTarget[i];
                if (t != null)
                {
                    if (!t.IsInteractableNow) t.CancelPress();
                    else t.DragPress(p.Position, under == t);
                }
            }
            // Tested apart from Down and Held, so a pointer that goes down and up within one frame
            // gets both BeginPress and EndPress. The slot is emptied first, and EndPress runs only
            // if the control still names this pointer as its presser.
            if (p.Up)
            {
                var t = _pressTarget[i];
                _pressTarget[i] = null;
                if (t != null && t.PressPointer == i) t.EndPress(p.Position, under == t);
            }
            // Only pointer 0 hovers, and holding it down clears the hover until release.
            if (i == 0) SetHover(p.Held ? null : under);
        }

        float dt = _runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s.LaidOutFrame == _layoutStamp) s.UpdateVisuals(dt);
        }
        input.Stick.Resolve();
    }

    /// <summary>Before the backend draws: lay out again, as the frame's updates may have moved things.</summary>
    public void PrepareDraw() => Layout();

    private void SetHover(UiSelectable? s)
    {
        if (s == _hover) return;
        if (_hover != null) _hover.IsHovered = false;
        _hover = s;
        if (s != null) s.IsHovered = true;
    }

    /// <summary>The topmost graphic at a screen point that takes pointer input, or null.</summary>
    public UiGraphic? HitTest(Vec2 screen)
    {
        // The last entry is drawn on top, so searching backwards finds the topmost graphic first.
        // One that takes no input is passed over, letting the point reach what lies beneath.
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || !g.BlocksRaycasts || !g.IsActiveAndEnabled || g.LaidOutFrame != _layoutStamp) continue;
            if (g.HitContains(screen)) return g;
        }
        return null;
    }

    /// <summary>The control that takes a press on <paramref name="hit"/>: the nearest one on its node or above, within its canvas.</summary>
    public static UiSelectable? FindSelectable(UiGraphic? hit)
    {
        if (hit == null) return null;
        // A label inside a button finds the button this way. Interactability is not checked here,
        // so a control that is not interactable is still returned and hides controls above it;
        // ProcessInput then declines the press.
        for (var n = hit.Node; n != null; n = n.Parent)
        {
            var list = n.ComponentList;
            bool isCanvas = false;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is UiSelectable s && s.IsActiveAndEnabled) return s;
                if (c is UiCanvas) isCanvas = true;
            }
            // Checked after the whole component list, so a control on the canvas's own node is
            // still found, wherever it stands in that list.
            if (isCanvas) break;
        }
        return null;
    }

    // ================= layout =================

    private struct Frame
    {
        /// <summary>
        /// Lower bound of the current rect in the node's local units, measured from its pivot. As
        /// the struct is passed by value, a node's changes reach its descendants but not its
        /// siblings.
        /// </summary>
        public Vec2 Min;
        public Vec2 Size;
        public float Alpha;
        public bool Blocks;
        public bool Interactable;
        public Vec2 PressCenter;
        public float PressScale;
    }

    /// <summary>Lays out every canvas and rebuilds the draw list.</summary>
    public void Layout()
    {
        _layoutStamp++;
        _drawList.Clear();
        _selectables.Clear();
        SortCanvases();
        var screen = _runtime.Screen;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // A canvas that is not a root gets no pass of its own; its node is met as an ordinary
            // child, so its SortOrder does not move it in the draw list.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var size = canvas.Refresh(screen);
            var f = new Frame { Min = Vec2.Zero, Size = size, Alpha = 1f, Blocks = true, Interactable = true, PressScale = 1f };
            LayoutNode(canvas.Node, f, isCanvasRoot: true);
        }
    }

    private void SortCanvases()
    {
        // stable insertion sort: canvases of equal order keep their registration order
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // The strict comparison keeps ties in place: orders 5, 0, 5 become 0, 5, 5 with the
            // two fives in their earlier sequence. Higher orders end up later in the draw list,
            // hence on top.
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private void LayoutNode(SceneNode node, Frame f, bool isCanvasRoot)
    {
        var comps = node.ComponentList;
        UiRect? rect = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UiRect r && !r.IsDestroyed)
            {
                rect = r;
                break;
            }
        }

        if (!isCanvasRoot)
        {
            if (rect != null)
            {
                rect.Layout(f.Min, f.Size);
                f.Min = rect.LocalMin;
                f.Size = rect.RectSize;
            }
            else
            {
                var lp = node.LocalPosition;
                // Without a rect the parent's frame is passed on, re-expressed from this node's
                // position: a parent Min.X of -50 and a local X of 10 give -60.
                f.Min -= new Vec2(lp.X, lp.Y);
            }
        }

        // Runs before the graphics are placed, so a group or a pressed control also affects
        // graphics on its own node, even those listed before it.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiGroup g when g.IsActiveAndEnabled:
                    // Alphas multiply down the tree (0.5 inside 0.5 gives 0.25), while the two
                    // flags can only be switched off: an inner group cannot restore what an outer
                    // one denied.
                    f.Alpha *= g.Alpha;
                    if (!g.BlocksRaycasts) f.Blocks = false;
                    if (!g.Interactable) f.Interactable = false;
                    break;
                case UiSelectable s when s.IsActiveAndEnabled:
                    s.GroupInteractable = f.Interactable;
                    s.LaidOutFrame = _layoutStamp;
                    _selectables.Add(s);
                    // Called before the children are laid out, so anchors a control sets here,
                    // such as a slider's fill and handle, take effect in this same pass.
                    s.BeforeChildrenLayout();
                    if (s.VisualScale != 1f)
                    {
                        // The offset from pivot to rect centre: pivot (0, 0) and size 100 × 40
                        // give (50, 20). Without a rect it is zero.
                        var center = PixelPoint(node, (new Vec2(0.5f) - (rect?.Pivot ?? new Vec2(0.5f))) * f.Size);
                        // The outermost scaled control fixes the centre; scaled controls nested in
                        // it only multiply the factor, so the whole group shrinks about one point.
                        if (f.PressScale == 1f) f.PressCenter = center;
                        f.PressScale *= s.VisualScale;
                    }
                    break;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGraphic g && g.IsActiveAndEnabled)
            {
                // The node's graphics join the list before its children are visited, so children
                // draw over their parent.
                Place(g, node, f);
                _drawList.Add(g);
            }
        }

        var children = node.ChildListOrNull;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Skips the whole subtree, whose graphics and controls then keep an old stamp.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            LayoutNode(child, f, isCanvasRoot: false);
        }
    }

    private static Vec2 PixelPoint(SceneNode node, Vec2 local)
    {
        var p = node.Position;
        var s = node.LossyScale;
        return new Vec2(p.X + local.X * s.X, p.Y + local.Y * s.Y);
    }

    private void Place(UiGraphic g, SceneNode node, in Frame f)
    {
        var p = node.Position;
        var s = node.LossyScale;
        var pivot = new Vec2(p.X, p.Y);
        var min = pivot + f.Min * new Vec2(s.X, s.Y);
        var rect = ScreenRect.FromMinMax(min, min + f.Size * new Vec2(s.X, s.Y));
        g.ScreenRect = rect;
        var q = node.Rotation;
        // Reads the quaternion as a turn about Z, in degrees: Z = W = 0.7071 gives 2 × 45 = 90.
        g.DrawRotation = (q.X == 0f && q.Y == 0f && q.Z == 0f) ? 0f : 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        if (f.PressScale != 1f)
        {
            g.DrawRect = rect.ScaledAbout(f.PressCenter, f.PressScale);
            // The pivot moves with the scaled rect: centre 100, pivot 50 and scale 0.9 give 55.
            g.DrawPivot = f.PressCenter + (pivot - f.PressCenter) * f.PressScale;
        }
        else
        {
            g.DrawRect = rect;
            g.DrawPivot = pivot;
        }
        // The absolute value keeps this from going negative on a mirrored node.
        g.PixelsPerUnit = MathF.Abs(s.X) * f.PressScale;
        g.GroupAlpha = f.Alpha;
        g.BlocksRaycasts = f.Blocks;
        g.LaidOutFrame = _layoutStamp;
    }

    private static bool HasCanvasAncestor(SceneNode node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<UiCanvas>() != null) return true;
        return false;
    }

    // ================= frames without a full layout =================

    /// <summary>The rect of <paramref name="node"/>'s parent in the parent's local units (relative to its pivot).</summary>
    internal static void ParentFrameOf(SceneNode node, out Vec2 min, out Vec2 size)
    {
        var parent = node.Parent;
        if (parent == null)
        {
            min = size = Vec2.Zero;
            return;
        }
        FrameOf(parent, out min, out size);
    }

    /// <summary>
    /// Recurses through ParentFrameOf up to a root canvas, or to a node without a parent, which
    /// yields a zero frame. It uses Compute where the full pass uses Layout.
    /// </summary>
    private static void FrameOf(SceneNode n, out Vec2 min, out Vec2 size)
    {
        var canvas = n.GetComponent<UiCanvas>();
        if (canvas != null && n.Runtime != null && !HasCanvasAncestor(n))
        {
            var screen = n.Runtime.Screen;
            float s = UiCanvas.ComputeScale(canvas.ScaleMode, canvas.ReferenceSize, screen.Width, screen.Height);
            min = Vec2.Zero;
            // Screen pixels over the canvas scale give UI units: 1920 × 1080 at scale 2 is 960 ×
            // 540.
            size = new Vec2(screen.Width / s, screen.Height / s);
            return;
        }
        ParentFrameOf(n, out var pMin, out var pSize);
        var rect = n.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.Compute(pMin, pSize, out size, out _);
            // Measured from the pivot: pivot (0.5, 0.5) and size 200 × 100 give (-100, -50).
            min = -rect.Pivot * size;
        }
        else
        {
            var lp = n.LocalPosition;
            min = pMin - new Vec2(lp.X, lp.Y);
            size = pSize;
        }
    }
}
