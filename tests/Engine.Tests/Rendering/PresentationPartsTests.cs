/*
 * Checks smaller presentation parts: material remaps, copied post volumes, fading decals and
 * generated textures. Each of these tests builds its own objects and checks one behaviour. The
 * last test instead runs a mixed scene from PresentationFrames and demands that its ticks allocate
 * nothing after a warm-up.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Rendering;

public class PresentationPartsTests
{
    [Fact]
    public void A_material_remap_swaps_only_the_listed_materials_below_its_node()
    {
        using var w = new TestWorld();
        var red = new Material("red", Rgba.Red);
        var blue = new Material("blue", Rgba.Blue);
        var grey = new Material("grey", Rgba.Gray);
        var root = new SceneNode("root");
        var a = root.AddComponent<MeshRenderer>();
        a.Materials.Add(red);
        a.Materials.Add(grey);
        var b = new SceneNode("child", root).AddComponent<MeshRenderer>();
        b.Materials.Add(red);
        var remap = root.AddComponent<MaterialRemap>();
        remap.From.Add(red);
        remap.To.Add(blue);
        // Red in From pairs with blue in To. The swap reaches the node's own renderer and its
        // child's, and grey, which is not listed, keeps its slot.
        remap.Apply();
        Assert.Equal(new[] { blue, grey }, a.Materials);
        Assert.Equal(new[] { blue }, b.Materials);
    }

    [Fact]
    public void A_copied_post_volume_has_a_profile_of_its_own()
    {
        using var w = new TestWorld();
        var original = new SceneNode("cam").AddComponent<PostVolume>();
        var copy = SceneComponent.Instantiate(original);
        copy.Profile!.ColorAdjustments!.Saturation.Override(-100f);
        // Effective returns the value passed in when nothing overrides it, so 0 shows the original
        // is untouched. A shared profile would give -100 here.
        Assert.Equal(0f, original.Profile!.ColorAdjustments!.Saturation.Effective(0f));
        Assert.Equal(-100f, copy.Profile.ColorAdjustments.Saturation.Effective(0f));
    }

    [Fact]
    public void A_decal_fades_out_after_its_delay_on_scaled_time()
    {
        using var w = new TestWorld();
        var d = new SceneNode("decal").AddComponent<Decal>();
        d.Colour = new Rgba(1, 1, 1, 0.8f);
        d.FadeDelay = 1f;
        d.FadeDuration = 1f;
        w.Tick(60);
        Assert.Equal(0.8f, d.CurrentAlpha, 3);
        // The delay ends at 60 ticks. Thirty more are half of the 1 s fade, so alpha is 0.8 * 0.5
        // = 0.4, and at 121 ticks the fade is over.
        w.Tick(30);
        Assert.Equal(0.4f, d.CurrentAlpha, 2);
        w.Tick(31);
        Assert.Equal(0f, d.CurrentAlpha);
    }

    [Fact]
    public void Generated_textures_are_the_same_every_time_and_use_both_colours()
    {
        // Two separate textures with equal settings are compared, so the match comes from the
        // settings and not from reading one object twice.
        var a = new Texture { Pattern = TexturePattern.Bricks, ColourA = Rgba.White, ColourB = Rgba.Black, Size = 64, Cells = 4, Grain = 0f };
        var b = new Texture { Pattern = TexturePattern.Bricks, ColourA = Rgba.White, ColourB = Rgba.Black, Size = 64, Cells = 4, Grain = 0f };
        var pa = a.GetPixels();
        Assert.Equal(64 * 64, pa.Length);
        Assert.Equal(pa, b.GetPixels());
        Assert.Contains(pa, p => p.R > 0.9f);
        Assert.Contains(pa, p => p.R < 0.1f);
    }

    [Fact]
    public void Presentation_frames_allocate_nothing_once_warm() => Assert.Equal(0, Allocations.Cleanest(2, PresentationFrames));

    private static long PresentationFrames()
    {
        using var w = new TestWorld();
        w.Runtime.Screen.SetSize(540, 960);
        new SceneNode("cam") { Position = new Vec3(0, 2, -5) }.AddComponent<Camera>();
        // Lays out ten columns and five rows by integer division: i = 37 stands at x = 2, z = 6.
        for (int i = 0; i < 50; i++) new SceneNode("r" + i) { Position = new Vec3(i % 10 - 5, 0, i / 10 * 2) }.AddComponent<MeshRenderer>();
        var fx = new SceneNode("fx");
        fx.SetActive(false);
        var e = fx.AddComponent<ParticleEffect>();
        e.Looping = true;
        e.Rate = 50f;
        e.MaxParticles = 128;
        fx.SetActive(true);
        new SceneNode("flash").AddComponent<LightFlash>().PlayOnEnable = true;
        new SceneNode("decal").AddComponent<Decal>().FadeDelay = 0.5f;
        // Two seconds of ticks come first, so one-time allocations fall outside the measurement.
        // Scene building is outside it too, as only the delegate below is measured.
        w.Tick(120);
        return Allocations.Fewest(3, () => w.Tick(40));
    }
}
