using System.Runtime.CompilerServices;
using CodeBase.Logic.Battle.Shooting;

namespace CodeBase.Logic.Battle.Damage;

/// <summary>
/// Makes a hit land on the body: every time its unit takes damage, the body's surfaces blink hot, then warm,
/// then back to their own look. It runs on real time, so the blink stays crisp in slow motion. The gun the body
/// holds keeps its look.
/// </summary>
public class HitFlash : SceneComponent
{
    [Export] private Unit? _unit;
    /// <summary>The body whose renderers blink (its own node and everything below).</summary>
    [Export] private SceneNode? _model;
    [Heading("Timing")]
    /// <summary>Real seconds of the hot blink.</summary>
    [Export, Min(0)] private float _hotTime = 0.05f;
    /// <summary>Real seconds of the warm afterglow that follows it.</summary>
    [Export, Min(0)] private float _warmTime = 0.07f;

    // one blink colour for every body, so the flashed materials can be shared
    private static readonly Rgba BlinkColour = new(1f, 0.96f, 0.9f);
    private const float HotEmission = 0.65f, HotTint = 0.55f;
    private const float WarmEmission = 0.25f, WarmTint = 0.2f;

    // flashed copies of shared materials, shared in turn so flashing bodies still batch together
    private static readonly ConditionalWeakTable<Material, Material[]> s_flashed = new();

    private readonly List<MeshRenderer> _scratch = new(32);
    private readonly List<Slot> _slots = new(32);
    private readonly Action<float> _onDamage;
    private float _age = -1f;
    private int _level;

    private struct Slot
    {
        public MeshRenderer Renderer;
        public int Index;
        public Material Original;
        public Material[] Flashed;
    }

    public HitFlash() => _onDamage = OnDamage;

    /// <summary>The blink is showing (hot or warm).</summary>
    public bool IsFlashing => _age >= 0f;

    protected override void OnCreate()
    {
        if (_unit != null) _unit.TakeDamageEvent += _onDamage;
    }

    protected override void OnDestroy()
    {
        if (_unit != null) _unit.TakeDamageEvent -= _onDamage;
    }

    protected override void OnDisable() => Restore();

    private void OnDamage(float damage)
    {
        if (!IsActiveAndEnabled) return;
        if (_age < 0f) Capture();
        _age = 0f;
        Show(1);
    }

    protected override void OnUpdate()
    {
        if (_age < 0f) return;
        _age += Time.UnscaledDeltaTime;
        if (_age >= _hotTime + _warmTime) Restore();
        else if (_age >= _hotTime) Show(2);
    }

    private void Capture()
    {
        _slots.Clear();
        var model = _model ?? Node;
        model.GetComponentsInChildren(_scratch);
        foreach (var r in _scratch)
        {
            if (r.GetComponentInParent<WeaponModel>() != null) continue;
            var materials = r.Materials;
            for (int i = 0; i < materials.Count; i++)
            {
                var m = materials[i] ?? Material.Default;
                _slots.Add(new Slot { Renderer = r, Index = i, Original = m, Flashed = FlashedOf(m) });
            }
        }
        _scratch.Clear();
    }

    private void Show(int level)
    {
        if (_level == level) return;
        _level = level;
        foreach (var s in _slots)
        {
            // a slot something else changed meanwhile keeps the newer material
            if (Holds(s, s.Original) || Holds(s, s.Flashed[0]) || Holds(s, s.Flashed[1])) s.Renderer.Materials[s.Index] = s.Flashed[level - 1];
        }
    }

    private static bool Holds(in Slot s, Material m)
    {
        var materials = s.Renderer.Materials;
        return s.Index < materials.Count && ReferenceEquals(materials[s.Index], m);
    }

    private void Restore()
    {
        _age = -1f;
        _level = 0;
        foreach (var s in _slots)
            if (Holds(s, s.Flashed[0]) || Holds(s, s.Flashed[1])) s.Renderer.Materials[s.Index] = s.Original;
        _slots.Clear();
    }

    private static Material[] FlashedOf(Material m)
    {
        if (s_flashed.TryGetValue(m, out var flashed)) return flashed;
        flashed = new[] { Heat(m, HotTint, HotEmission), Heat(m, WarmTint, WarmEmission) };
        s_flashed.AddOrUpdate(m, flashed);
        return flashed;
    }

    private static Material Heat(Material m, float tint, float emission) => new(m.AssetName + " (hit)", Rgba.Lerp(m.Colour, BlinkColour.WithAlpha(m.Colour.A), tint))
    {
        Emission = new Rgba(m.Emission.R + BlinkColour.R * emission, m.Emission.G + BlinkColour.G * emission, m.Emission.B + BlinkColour.B * emission, 1f),
        Texture = m.Texture,
        Tiling = m.Tiling,
        WorldUv = m.WorldUv,
        Unlit = m.Unlit,
        Specular = m.Specular,
        Surface = m.Surface,
    };
}
