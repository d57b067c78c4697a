/*
 * Checks how a saved window place is restored against the monitors present, and how it is stored
 * in the preferences. Restore is given plain rectangles and a default size, so no real window or
 * screen is involved.
 */
namespace Bulwark.Tests.Platform;

public class WindowPlacementTests
{
    private static readonly MonitorArea Primary = new(0, 0, 1920, 1080);
    private static readonly MonitorArea RightOfIt = new(1920, 0, 2560, 1440);

    /// <summary>
    /// Values are x, y, width, height. Centring the default size on the first monitor gives x (1920
    /// - 540) / 2 = 690 and y (1080 - 960) / 2 = 60. The too tall window becomes 972 high, 90% of
    /// 1080, and 1080 * 972 / 1920 = 546.75 wide, cut to 546. It then moves up to 1080 - 972 = 108
    /// and keeps its x.
    /// </summary>
    public static TheoryData<string, WindowPlacement, MonitorArea[], WindowPlacement> Cases => new()
    {
        { "where it was", new(300, 60, 540, 960), [Primary], new(300, 60, 540, 960) },
        { "on the second monitor", new(2500, 100, 540, 960), [Primary, RightOfIt], new(2500, 100, 540, 960) },
        { "partly off the edge, its top still in reach", new(1800, 40, 540, 960), [Primary], new(1800, 40, 540, 960) },
        { "on a monitor unplugged since: centred on the first", new(2500, 100, 540, 960), [Primary], new(690, 60, 540, 960) },
        { "far away", new(-40000, 90000, 540, 960), [Primary, RightOfIt], new(690, 60, 540, 960) },
        { "only a corner showing", new(-530, 1070, 540, 960), [Primary], new(690, 60, 540, 960) },
        { "title bar above the screen", new(300, -500, 540, 960), [Primary], new(690, 60, 540, 960) },
        { "a sliver of a window: the default size", new(300, 60, 3, 5), [Primary], new(300, 60, 540, 960) },
        { "taller than its monitor: shrunk, kept in shape and moved onto it", new(100, 200, 1080, 1920), [Primary], new(100, 108, 546, 972) },
        { "absurdly large", new(0, 0, 90000, 90000), [Primary], new(0, 0, 540, 960) },
        { "no monitors known: only the size is checked", new(5000, 5000, 2, 2), [], new(5000, 5000, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_place_is_kept_only_when_the_player_can_reach_it(string why, WindowPlacement saved, MonitorArea[] monitors, WindowPlacement expected)
    {
        Assert.True(expected == WindowPlacement.Restore(saved, monitors, 540, 960), why);
    }

    [Fact]
    public void A_placement_round_trips_through_the_settings_and_one_missing_a_part_is_none()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-placement-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "settings.json");
            var store = new PrefsStore(file);
            Assert.Null(WindowPlacement.Load(store));
            new WindowPlacement(-20, 35, 600, 1000).Save(store);
            store.Save();
            // A second store on the same file proves that the values went through the disk. The
            // negative x must survive too.
            Assert.Equal(new WindowPlacement(-20, 35, 600, 1000), WindowPlacement.Load(new PrefsStore(file)));
            // One missing value makes the whole placement null, so no window is restored from a
            // partial one.
            store.DeleteKey(WindowPlacement.HeightKey);
            Assert.Null(WindowPlacement.Load(store));
        }
        finally
        {
            // A failure before the store is saved may leave no folder to delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
