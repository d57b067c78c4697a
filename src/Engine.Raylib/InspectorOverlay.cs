/*
 * Draws a debug panel over the game, with timing figures on top, the scene tree below them and the
 * selected node's values at the bottom. Frame is the entry point, called once per frame: it
 * records the frame time, handles the toggle key, lays out the panel, takes mouse input and draws.
 * What it draws comes from cached lists and a header that Rebuild refills when the refresh time
 * has passed, so scene walking and value formatting stay off most frames. Selecting a node clears
 * that time, which makes the next visible frame rebuild at once.
 */
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The developer inspector (F1 in developer mode): the scene tree, the selected node's components with their
/// designer-set values, and the frame time. Its rows are rebuilt a few times a second, not every frame.
/// </summary>
internal sealed class InspectorOverlay : IDisposable
{
    private const double RefreshSeconds = 0.25;

    private readonly FontLibrary _fonts;
    private readonly List<(SceneNode node, int depth)> _rows = new();
    private readonly List<(string text, Color colour, bool bold)> _details = new();
    /// <summary>
    /// Ring of the last 60 frame times in seconds; _frameIndex keeps counting and its remainder by
    /// 60 picks the slot, so the 61st frame overwrites the first.
    /// </summary>
    private readonly float[] _frameTimes = new float[60];
    private int _frameIndex;
    private double _nextRefresh;
    private SceneNode? _selected;
    /// <summary>
    /// Scroll offsets in pixels, not rows.
    /// </summary>
    private float _treeScroll, _detailScroll;
    private string _header = "";
    /// <summary>
    /// The first entry is a summary with empty figures; the rest pair a pass name with its cost.
    /// </summary>
    private readonly List<(string name, string figures)> _passes = new();
    /// <summary>
    /// Set by Frame while visible and read by Blocks, so hit tests between frames use the rectangle
    /// last laid out.
    /// </summary>
    private Rectangle _panel;

    public InspectorOverlay(FontLibrary fonts) => _fonts = fonts;

    public bool Visible { get; set; }

    public SceneNode? Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            _detailScroll = 0f;
            _nextRefresh = 0;
        }
    }

    /// <summary>Whether a mouse position (Raylib's top-left pixels) is over the panel, so the game should not get it.</summary>
    public bool Blocks(Vec2 mouse) => Visible && RL.CheckCollisionPointRec(mouse, _panel);

    /// <summary>The renderer whose passes and scale the panel shows, once a window draws.</summary>
    public SceneRenderer? Renderer { get; set; }

    public void Frame(EngineRuntime runtime)
    {
        // Recorded before the visibility check, so the history is already there when the panel
        // opens. Unscaled time keeps slow motion or a pause from distorting it.
        _frameTimes[_frameIndex++ % _frameTimes.Length] = runtime.Time.UnscaledDeltaTime;
        if (runtime.Input.GetKeyDown(Key.F1)) Visible = !Visible;
        if (!Visible) return;

        int sw = runtime.Screen.Width, sh = runtime.Screen.Height;
        // Scales the layout with screen height and never below 1: 960 pixels or less gives 1, and
        // 1440 gives 1.5, so text grows from 15 to 22.5.
        float k = MathF.Max(1f, sh / 960f);
        float size = 15f * k, rowH = size * 1.35f, pad = 10f * k;
        // Takes 62% of the width, but at least 320 * k and no more than the screen. At 1920 by
        // 1080, k is 1.125 and the panel is about 1190 wide.
        _panel = new Rectangle(0f, 0f, MathF.Min(sw, MathF.Max(320f * k, sw * 0.62f)), sh);
        float passesTop = pad * 2f + rowH;
        float treeTop = passesTop + _passes.Count * rowH + (_passes.Count > 0 ? pad : 0f), treeH = (sh - treeTop) * 0.5f;
        var tree = new Rectangle(_panel.X, treeTop, _panel.Width, treeH);
        var detail = new Rectangle(_panel.X, treeTop + treeH + pad, _panel.Width, sh - (treeTop + treeH + pad));

        double now = RL.GetTime();
        if (now >= _nextRefresh)
        {
            _nextRefresh = now + RefreshSeconds;
            Rebuild(runtime);
        }

        var mouse = RL.GetMousePosition();
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            // A notch moves three rows, and wheel up lowers the offset. The upper limit is content
            // height less view height: 100 rows of 20 pixels in a 500 pixel view stop at 1500, and
            // a list that fits stays at 0.
            if (RL.CheckCollisionPointRec(mouse, tree)) _treeScroll = Math.Clamp(_treeScroll - wheel * rowH * 3f, 0f, MathF.Max(0f, _rows.Count * rowH - treeH));
            else if (RL.CheckCollisionPointRec(mouse, detail)) _detailScroll = Math.Clamp(_detailScroll - wheel * rowH * 3f, 0f, MathF.Max(0f, _details.Count * rowH - detail.Height));
        }
        if (RL.IsMouseButtonPressed(MouseButton.Left) && RL.CheckCollisionPointRec(mouse, tree))
        {
            // Inverts the row placement used when drawing the tree, so the two must change
            // together. With rows of 20 and a scroll of 50, a click 15 pixels below the top gives
            // 65 / 20, row 3.
            int row = (int)((mouse.Y - tree.Y + _treeScroll) / rowH);
            // Goes through the property, not the field, to reset the detail scroll and bring the
            // rebuild forward.
            if (row >= 0 && row < _rows.Count) Selected = _rows[row].node;
        }

        RL.DrawRectangleRec(_panel, new Color(8, 12, 20, 225));
        RL.DrawRectangle((int)(_panel.X + _panel.Width) - 2, 0, 2, sh, new Color(255, 255, 255, 40));
        Text(_header, new Vec2(pad, pad), size, new Color(255, 214, 102, 255), bold: true);
        for (int i = 0; i < _passes.Count; i++)
        {
            var (name, figures) = _passes[i];
            var colour = i == 0 ? new Color(167, 179, 198, 255) : new Color(235, 240, 248, 255);
            Text(name, new Vec2(pad, passesTop + i * rowH), size, colour, bold: i > 0);
            if (figures.Length > 0) Text(figures, new Vec2(pad + size * 7f, passesTop + i * rowH), size, colour, bold: false);
        }

        // Clips rows that are partly scrolled out; the mode has to end before anything outside the
        // tree is drawn.
        RL.BeginScissorMode((int)tree.X, (int)tree.Y, (int)tree.Width, (int)tree.Height);
        // Starts at the first row still partly in view: a scroll of 50 with rows of 20 starts at
        // row 2, drawn 10 pixels above the edge.
        int first = Math.Max(0, (int)(_treeScroll / rowH));
        for (int i = first; i < _rows.Count; i++)
        {
            float y = tree.Y + i * rowH - _treeScroll;
            if (y > tree.Y + tree.Height) break;
            var (node, depth) = _rows[i];
            if (node == _selected) RL.DrawRectangleRec(new Rectangle(0f, y, tree.Width, rowH), new Color(45, 140, 255, 90));
            // Rows can outlive their nodes until the next rebuild, so the destroyed state is
            // checked at draw time and wins over the inactive one.
            var colour = node.IsDestroyed ? new Color(255, 90, 90, 255) : node.ActiveInHierarchy ? new Color(235, 240, 248, 255) : new Color(120, 128, 140, 255);
            string label = node.ChildCount > 0 ? "▾ " + node.Name : "   " + node.Name;
            Text(label, new Vec2(pad + depth * size, y + rowH * 0.12f), size, colour, bold: false);
        }
        RL.EndScissorMode();

        RL.DrawRectangle(0, (int)(detail.Y - pad * 0.5f), (int)_panel.Width, 1, new Color(255, 255, 255, 40));
        RL.BeginScissorMode((int)detail.X, (int)detail.Y, (int)detail.Width, (int)detail.Height);
        for (int i = 0; i < _details.Count; i++)
        {
            float y = detail.Y + i * rowH - _detailScroll;
            if (y + rowH < detail.Y) continue;
            if (y > detail.Y + detail.Height) break;
            var (text, colour, bold) = _details[i];
            Text(text, new Vec2(pad, y), size, colour, bold);
        }
        RL.EndScissorMode();
    }

    /// <summary>
    /// Rounds to whole pixels, because fractional scroll offsets and row heights would otherwise
    /// blur the glyphs.
    /// </summary>
    private void Text(string text, Vec2 at, float size, Color colour, bool bold) =>
        RL.DrawTextEx(_fonts.Pick(size, bold), text, new Vec2(MathF.Round(at.X), MathF.Round(at.Y)), size, 0f, colour);

    /// <summary>
    /// Refills the header, passes, tree rows and details from the live scene. With no node selected
    /// the details are a single hint line.
    /// </summary>
    private void Rebuild(EngineRuntime runtime)
    {
        float sum = 0f, worst = 0f;
        foreach (var t in _frameTimes)
        {
            sum += t;
            worst = MathF.Max(worst, t);
        }
        float avg = sum / _frameTimes.Length;
        // Invariant culture keeps the decimal point the same on any system. An average of 0.02 s
        // reads as 20.0 ms and 50 fps; a zero average shows 0 fps and avoids the division.
        _header = string.Create(CultureInfo.InvariantCulture,
            $"Inspector   {avg * 1000f:0.0} ms ({(avg > 0f ? 1f / avg : 0f):0} fps, worst {worst * 1000f:0.0} ms)   frame {runtime.Time.FrameCount}   ×{runtime.Time.TimeScale:0.##}");

        RebuildPasses(runtime);
        _rows.Clear();
        AddScene(runtime.Scenes.ActiveScene);
        AddScene(runtime.Scenes.PersistentScene);

        _details.Clear();
        var n = _selected;
        if (n == null)
        {
            _details.Add(("Click a node to inspect it.", new Color(167, 179, 198, 255), false));
            return;
        }
        var white = new Color(235, 240, 248, 255);
        var dim = new Color(167, 179, 198, 255);
        _details.Add((n.Path + (n.IsDestroyed ? "  (destroyed)" : n.ActiveInHierarchy ? "" : "  (inactive)"), new Color(255, 214, 102, 255), true));
        _details.Add(($"position {Format(n.LocalPosition)}  rotation {Format(n.LocalEulerAngles)}  scale {Format(n.LocalScale)}", dim, false));
        _details.Add(($"world {Format(n.Position)}  layer {n.Layer}", dim, false));
        foreach (var c in n.Components)
        {
            var state = c.IsDestroyed ? " (destroyed)" : c.Enabled ? "" : " (disabled)";
            _details.Add((c.GetType().Name + state, new Color(110, 190, 255, 255), true));
            string? heading = null;
            IReadOnlyList<ExportedMember> members;
            try
            {
                members = ExportedMembers.For(c.GetType());
            }
            catch (InvalidOperationException e)
            {
                // A component whose members cannot be listed shows the message in their place, and
                // the loop moves on to the next component.
                _details.Add(("    " + e.Message, dim, false));
                continue;
            }
            foreach (var m in members)
            {
                // Prints a heading when it changes from the last one printed for this component.
                // Members headed A, none, A, B give A once and then B, as a member without a
                // heading leaves the current one standing.
                if (m.Heading != null && m.Heading != heading)
                {
                    heading = m.Heading;
                    _details.Add(("  " + heading, dim, true));
                }
                string value;
                try
                {
                    value = Format(m.Get(c));
                }
                catch (Exception e)
                {
                    // Reading a member can run code that throws, so the exception's type name
                    // stands in for the value and the remaining members are still listed.
                    value = "<" + e.GetType().Name + ">";
                }
                _details.Add(($"    {m.ContentName} = {value}", white, false));
            }
        }
    }

    /// <summary>What the frame's drawing costs: the render scale and draws, and with pass timing on, each pass's time.</summary>
    private void RebuildPasses(EngineRuntime runtime)
    {
        // Cleared before the renderer check, so without a renderer the section is empty and the
        // tree moves up into its space.
        _passes.Clear();
        var r = Renderer;
        if (r == null) return;
        var scale = runtime.Presentation.RenderScale;
        var profiler = r.Profiler;
        _passes.Add((string.Create(CultureInfo.InvariantCulture,
            $"3D at {r.CurrentScale:0.00}{(scale.Automatic ? " (auto)" : "")}   {r.DrawCalls} draws   {r.Triangles} lit triangles{(profiler.Enabled ? "" : "   pass times: --profile")}"), ""));
        if (!profiler.Enabled) return;
        double total = 0;
        for (int i = 0; i < RenderProfiler.SectionNames.Count; i++)
        {
            double ms = profiler.RecentMs(i);
            // Added before the small passes are skipped, so the total covers hidden ones too:
            // 1.20, 0.03 and 0.80 ms show two rows and a total of 2.03.
            total += ms;
            if (ms < 0.05) continue;
            int draws = profiler.LastDraws(i);
            _passes.Add((RenderProfiler.SectionNames[i], string.Create(CultureInfo.InvariantCulture, $"{ms:0.00} ms{(draws > 0 ? $"   {draws} draws" : "")}")));
        }
        _passes.Add(("All", string.Create(CultureInfo.InvariantCulture, $"{total:0.00} ms (each pass waited for)")));
    }

    private void AddScene(Scene scene)
    {
        foreach (var root in scene.Roots) AddNode(root, 0);
    }

    /// <summary>
    /// Adds a node directly above its descendants, one depth level deeper per generation, which
    /// gives the tree order and indent on screen.
    /// </summary>
    private void AddNode(SceneNode node, int depth)
    {
        // Caps the list across both scenes. The test lets a node in while the count is 2000 or
        // less, so it ends at 2001 rows, and an active scene that fills it leaves no room for the
        // persistent one.
        if (_rows.Count > 2000) return;
        _rows.Add((node, depth));
        foreach (var child in node.Children) AddNode(child, depth + 1);
    }

    // one text of designer values for the inspector and the tests: the engine's value model
    private static string Format(object? v) => DesignerValues.Format(v);

    /// <summary>
    /// Nothing to release: the lists are managed memory, and the font library is passed in and not
    /// disposed here.
    /// </summary>
    public void Dispose()
    {
    }
}
