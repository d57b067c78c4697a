/*
 * Checks the text that number labels show: abbreviated amounts, a coin counter that runs to its
 * new balance, and the mission number. The label tests build on Screens, whose coin and level
 * services raise the changes the viewers react to. A Label is wired while its node is inactive and
 * then woken, after which a test changes the balance, steps frames and reads the text back. The
 * abbreviation test needs no world, only a culture that it swaps and restores.
 */
using System.Globalization;
using CodeBase.UI;

namespace Bulwark.Tests.UI;

[Collection(ServicesCollection.Name)]
public class CounterTests
{
    /// <summary>
    /// Ties go away from zero, so 1250 gives 1.25 and then "1.3k", where rounding to even would
    /// give 1.2. The suffix follows the magnitude, which is why -1500 gets a "k", and it is picked
    /// before rounding, so 999950 does not move up to "m".
    /// </summary>
    public static TheoryData<float, string> Abbreviations => new()
    {
        { 999f, "999" },
        { 1000f, "1.0k" },
        { 1049f, "1.0k" },
        { 1050f, "1.1k" },        // the float quotient is just below 1.05; its 7-digit form is 1.050000
        { 1250f, "1.3k" },
        { 15300f, "15.3k" },
        { 999949f, "999.9k" },
        { 999950f, "1000.0k" },   // short of the "m" threshold, so it stays "k"
        { 1000000f, "1.0m" },
        { -1500f, "-1.5k" },
        { 2500000000f, "2.5b" },
        { 0f, "0" },
        { -42f, "-42" },
    };

    [Theory, MemberData(nameof(Abbreviations))]
    public void Abbreviations_round_twice_half_away_from_zero_in_the_culture_of_the_player(float number, string expected)
    {
        // InvariantCulture is read-only; only a clone lets the separator be changed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, AbbrevationUtility.AbbreviateNumber(number));
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(expected.Replace('.', ','), AbbrevationUtility.AbbreviateNumber(number));
        }
        finally
        {
            // The culture belongs to the running thread, so leaving the comma in place would leak
            // into whatever runs on it next.
            CultureInfo.CurrentCulture = before;
        }
    }

    private sealed class Label
    {
        public readonly UiText Text;
        public readonly AnimationDriver Driver;
        public readonly ResCountViewer Viewer;

        public Label(ResType type, float? duration = null)
        {
            // The node stays inactive until the fields are set, so the viewer wakes with its type
            // and text field in place. Without a duration the viewer keeps its own, which the
            // counting test expects to be half a second.
            var node = new SceneNode("Coins");
            node.SetActive(false);
            Text = node.AddComponent<UiText>();
            Driver = Screens.Driver(node, Screens.Trigger("Add"), Screens.Trigger("Spend"));
            Viewer = node.AddComponent<ResCountViewer>().Set("_resType", type).Set("_textField", Text);
            if (duration.HasValue) Viewer.Set("_refreshValueDuration", duration.Value);
            node.SetActive(true);
        }

        /// <summary>
        /// Works only for balances below 1000; an abbreviated text such as "2.5k" would make the
        /// parse throw.
        /// </summary>
        public int Shown => int.Parse(Text.Text, CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(120, 30, 1f, "Add")]
    [InlineData(150, -50, 1f, "Spend")]
    [InlineData(120, 30, 0.25f, "Add")]   // slow motion slows the count
    public void A_change_counts_to_the_new_balance_in_rounded_up_whole_steps_over_half_a_scaled_second(int from, int change, float timeScale, string trigger)
    {
        using var s = new Screens();
        s.Coins.AddExtraCoins(from);
        var label = new Label(ResType.ExtraCoin);
        Assert.Equal(from, label.Shown);
        s.Runtime.Time.TimeScale = timeScale;
        // One frame passes under the new scale, because the count takes its first step inside the
        // change and that step is expected to be a scaled one.
        s.Tick();

        s.Coins.AddExtraCoins(change);
        Assert.True(Screens.Fired(label.Driver, trigger));
        Assert.False(Screens.Fired(label.Driver, trigger == "Add" ? "Spend" : "Add"));
        int to = from + change;
        float elapsed = Screens.Frame * timeScale;   // the first step runs inside the change
        var shown = new List<int>();
        // The margin absorbs float error: thirty added sixtieths may end just under 0.5, and the
        // loop would then check one frame too many.
        while (elapsed < 0.5f - 0.001f)
        {
            // For 120 + 30 at full speed the first frame gives exactly 121; at scale 0.25 it gives
            // 120.25, which has to show as 121.
            float exact = from + change * elapsed / 0.5f;
            Assert.InRange(label.Shown - exact, -0.001f, 1.001f);   // rounded up (in float, as the count computes it)
            shown.Add(label.Shown);
            s.Tick();
            elapsed += Screens.Frame * timeScale;
        }
        Assert.Equal(to, label.Shown);
        // The numbers may repeat but must never step back on the way to the new balance.
        Assert.True(shown.SequenceEqual(change > 0 ? shown.Order() : shown.OrderDescending()));
        s.Tick(5);
        Assert.Equal(to, label.Shown);
    }

    [Fact]
    public void Changes_while_hidden_are_caught_up_at_once_on_show_and_a_zero_duration_jumps()
    {
        using var s = new Screens();
        var label = new Label(ResType.Coin);
        // While hidden the label misses the change; showing it again brings the balance in without
        // a count and without the "Add" trigger.
        label.Text.Node.SetActive(false);
        s.Coins.AddCoins(500);
        label.Text.Node.SetActive(true);
        Assert.Equal(500, label.Shown);
        Assert.False(Screens.Fired(label.Driver, "Add"));

        // This label wakes on a balance of 500, so adding 2000 must read 2500 straight away, with
        // no frame stepped.
        var instant = new Label(ResType.Coin, duration: 0f);
        s.Coins.AddCoins(2000);
        Assert.Equal("2.5k", instant.Text.Text);
        Assert.True(Screens.Fired(instant.Driver, "Add"));
    }

    [Fact]
    public void The_mission_label_shows_the_level_number_from_one()
    {
        using var s = new Screens();
        var node = new SceneNode("Mission");
        node.SetActive(false);
        var text = node.AddComponent<UiText>();
        node.AddComponent<LevelNumberViewer>().Set("_textField", text);
        node.SetActive(true);
        s.Tick();
        Assert.Equal("MISSION 1", text.Text);
        // Level numbers count from zero, and the label follows the change without a tick.
        s.Levels.LevelNumber = 1;
        Assert.Equal("MISSION 2", text.Text);
    }
}
