using Bulwark.Engine.Raylib;

namespace Bulwark.Tests.Rendering;

public class SceneryShadowCacheTests
{
    // a sun from the upper left: its axes are not the world's, so a mix-up of axes shows
    private static readonly Vec3 Forward = Vec3.Normalize(new Vec3(0.4f, -0.8f, 0.45f));
    private static readonly Vec3 Right = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, Forward));
    private static readonly Vec3 Up = Vec3.Cross(Forward, Right);

    public static TheoryData<string, float, float, float, float, bool> Views => new()
    {
        // what the view did since the map was drawn (a 20 m box, map 25 m): moved across the light, along it, view radius
        { "stood still", 0f, 0f, 0f, 20f, true },
        { "swayed while aiming", 3f, -2f, 1f, 20f, true },
        { "zoomed in to aim", 0f, 0f, 0f, 13.6f, true },
        { "walked to the next cover", 6f, 0f, 0f, 20f, false },
        { "walked up the lane", 0f, 0f, 5.5f, 20f, false },
        { "zoomed far in: the map's texels are too coarse", 0f, 0f, 0f, 10f, false },
        { "zoomed out past the map", 2f, 0f, 0f, 24f, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_scenery_shadow_map_is_kept_while_the_view_box_fits_inside_it_and_redrawn_when_it_leaves(
        string what, float across, float up, float along, float viewRadius, bool kept)
    {
        var mapCentre = new Vec3(10f, 0f, 30f);
        var viewCentre = mapCentre + Right * across + Up * up + Forward * along;
        Assert.True(kept == SceneRenderer.StaticShadowStillFits(viewCentre, viewRadius, mapCentre, 25f, Right, Up, Forward), what);
    }

    [Fact]
    public void Without_a_map_drawn_yet_it_is_drawn() =>
        Assert.False(SceneRenderer.StaticShadowStillFits(Vec3.Zero, 20f, Vec3.Zero, 0f, Right, Up, Forward));
}
