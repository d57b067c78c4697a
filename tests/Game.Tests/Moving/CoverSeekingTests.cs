/*
 * Tests how a soldier's cover seeker and detectors agree on which cover he is in. Writing
 * DesiredCover says which cover is wanted, the detector's touch confirms it, and LeaveFromCover or
 * disabling the seeker gives it up again. The outcome is read from the soldier's recorded signals,
 * the cover's IsFree flag and the yard's log. Most tests switch the position changer off and set
 * IsFree by hand, so the seeker is seen alone; the last one lets both work together.
 */
using CodeBase.Logic.Battle.Covers;

namespace Bulwark.Tests.Moving;

public class CoverSeekingTests
{
    [Fact]
    public void A_desired_cover_is_reported_once_touched_and_leaving_it_frees_it()
    {
        using var yard = new Yard();
        var near = yard.Cover("Near", 0f, 0f);
        var far = yard.Cover("Far", 6f, 0f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        s.Changer.Enabled = false;   // only the reporting layer here
        yard.Tick(2);
        // Setting up may already have produced signals; clearing them makes the lists below exact.
        s.Signals.Clear();

        // a cover not yet touched: nothing until the detector touches it
        s.CoverSeeker.DesiredCover = far;
        Assert.Empty(s.Signals);
        // Moves the soldier by hand. The following frames let the detector notice the contact, and
        // that reports the cover asked for earlier.
        s.Node.Position = new Vec3(6f, 0f, 0f);
        yard.Tick(3);
        Assert.Equal(new[] { "under cover True Far" }, s.Signals);

        // leaving the volume does not end it; the same cover again does nothing
        s.Node.Position = new Vec3(12f, 0f, 0f);
        yard.Tick(3);
        // He has left the volume, yet the status lasts until he is told to leave. Writing the same
        // cover again must not report it twice.
        s.CoverSeeker.DesiredCover = far;
        Assert.True(s.CoverSeeker.IsUnderCover);
        Assert.Single(s.Signals);

        // Marks the cover as taken, which the disabled changer does not do here, so that the
        // release by LeaveFromCover can be seen.
        far.IsFree = false;
        s.CoverSeeker.LeaveFromCover();
        Assert.True(far.IsFree);
        Assert.Null(s.CoverSeeker.DesiredCover);
        Assert.Equal(new[] { "under cover True Far", "under cover False Far" }, s.Signals);

        // a cover the detector already lists is reported inside the write
        s.Node.Position = Vec3.Zero;
        yard.Tick(3);
        s.Signals.Clear();
        // No frame is stepped between the write and the check: the detector already lists Near, so
        // the seeker reports it immediately.
        s.CoverSeeker.DesiredCover = near;
        Assert.Equal(new[] { "under cover True Near" }, s.Signals);
        Assert.Empty(yard.Warnings);
    }

    [Fact]
    public void Leaving_while_seeking_frees_silently_and_a_none_written_while_under_cover_keeps_the_status()
    {
        using var yard = new Yard();
        var near = yard.Cover("Near", 0f, 0f);
        var far = yard.Cover("Far", 6f, 0f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        s.Changer.Enabled = false;
        yard.Tick(2);
        s.Signals.Clear();

        far.IsFree = false;
        s.CoverSeeker.DesiredCover = far;
        // Far was wanted but never touched. Its reservation is given back, but without a signal,
        // since he was never reported as under cover there.
        s.CoverSeeker.LeaveFromCover();
        Assert.True(far.IsFree);
        Assert.Empty(s.Signals);

        s.CoverSeeker.DesiredCover = near;
        // Writing null drops the wish but not the status, and no signal is sent. LeaveFromCover
        // works from the desired cover, so the call after this finds none and leaves IsUnderCover
        // true.
        s.CoverSeeker.DesiredCover = null;
        s.CoverSeeker.LeaveFromCover();   // nothing desired: nothing to leave
        Assert.True(s.CoverSeeker.IsUnderCover);
        Assert.Equal(new[] { "under cover True Near" }, s.Signals);
    }

    [Fact]
    public void Disabling_while_under_cover_writes_its_line_frees_the_cover_and_reports_out_of_cover()
    {
        using var yard = new Yard();
        var near = yard.Cover("Near", 0f, 0f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        s.Changer.Enabled = false;
        yard.Tick(2);
        // Set before the cover is desired, so the release on disabling shows as a change from
        // false to true.
        near.IsFree = false;
        s.CoverSeeker.DesiredCover = near;
        s.Signals.Clear();
        // Remembers the length of the log, so that the lines read below are those written by the
        // disabling.
        int from = yard.Lines.Count;

        // Disabling has to do the work of leaving as well, otherwise the cover would stay taken by
        // a seeker that no longer runs.
        s.CoverSeeker.Enabled = false;
        Assert.Equal(new[] { "CoverUser: SoldierCoverUser disable" }, yard.MovementLog(from));
        Assert.True(near.IsFree);
        Assert.Equal(new[] { "under cover False Near" }, s.Signals);
    }

    [Fact]
    public void The_detectors_list_what_they_touch_in_order_of_entry_and_the_cover_detector_ignores_plain_positions()
    {
        using var yard = new Yard();
        var first = yard.Cover("First", 0f, 0.5f, box: 1f);
        var plain = yard.Position("Plain", 0f, 1.5f, box: 1f);
        var second = yard.Cover("Second", 0f, 2.5f, box: 1f);
        var s = yard.Soldier("Soldier", 0f, -3f);
        s.Changer.Enabled = false;
        yard.Tick(2);

        // Twenty steps of 0.2 m make 4 m. Small steps matter: a single jump would touch First and
        // Plain in the same frame and say nothing about the order of entry.
        for (int i = 0; i < 20; i++)
        {
            s.Node.Position += new Vec3(0f, 0f, 0.2f);   // from z -3 to z 1: into First, then Plain
            yard.Tick();
        }
        Assert.Equal(new TacticalPosition[] { first, plain }, s.Detector.DetectedPositions);
        // Plain is touched as well but is a position and not a cover, so the cover detector leaves
        // it out.
        Assert.Equal(new TacticalPosition[] { first }, s.CoverDetector.DetectedCovers);
        s.Node.Position = new Vec3(0f, 0f, 1.5f);   // the wider cover volume reaches Second and still First
        yard.Tick(2);
        Assert.Equal(new TacticalPosition[] { first, second }, s.CoverDetector.DetectedCovers);
        // Moving on takes First out of reach. Its entry is removed and Second remains, so the list
        // follows current contacts.
        s.Node.Position = new Vec3(0f, 0f, 2.8f);
        yard.Tick(2);
        Assert.Equal(new TacticalPosition[] { second }, s.CoverDetector.DetectedCovers);
    }

    [Fact]
    public void Arriving_in_a_cover_makes_it_the_desired_cover_and_setting_off_for_the_next_leaves_it()
    {
        using var yard = new Yard();
        var a = yard.Cover("A", 0f, 0f);
        var b = yard.Cover("B", 0f, 6f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        yard.Tick(2);
        s.Changer.SelectPosition(a);
        // The soldier already stands at A, but he has to be settled there before the cover counts
        // as held; nobody writes DesiredCover in this test.
        Assert.True(yard.TickUntil(() => s.Holds(a)));
        Assert.True(s.CoverSeeker.IsUnderCover);
        Assert.Same(a, s.CoverSeeker.DesiredCover);

        s.Changer.SelectPosition(b);
        // Checked without stepping a frame: choosing B leaves A inside the same call.
        Assert.False(s.CoverSeeker.IsUnderCover);
        Assert.True(a.IsFree);
        Assert.False(b.IsFree);   // leaving A never frees the cover the changer just reserved
        Assert.True(yard.TickUntil(() => s.Holds(b)));
        Assert.Same(b, s.CoverSeeker.DesiredCover);
        Assert.True(s.CoverSeeker.IsUnderCover);
        // The changer is enabled here, so the list can hold signals of other kinds; the filter
        // keeps the cover reports. A is left before B is reported, with no duplicates.
        Assert.Equal(new[] { "under cover True A", "under cover False A", "under cover True B" }, s.Signals.Where(x => x.StartsWith("under")));
    }
}
