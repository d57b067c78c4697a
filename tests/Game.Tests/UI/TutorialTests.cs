/*
 * Checks when the shooting and grenade tutors show their hint, what ends them and when their node
 * is destroyed. Tutor builds a tutor with a linked popup, and WalkIntoCover brings the player
 * under cover, which arms the hint; the tests then attack, release the grenade key or close the
 * popup. The shared collection keeps these tests from running in parallel with others in it.
 */
using Bulwark.Tests.Characters;
using CodeBase.UI;

namespace Bulwark.Tests.UI;

[Collection(ServicesCollection.Name)]
public class TutorialTests
{
    /// <summary>
    /// The node stays inactive until the popup is linked, so the tutor does not start with an empty
    /// _popup.
    /// </summary>
    private static (T Tutor, Screens.Built<Popup> Hint) Tutor<T>(string name) where T : SceneComponent, new()
    {
        var node = new SceneNode(name);
        node.SetActive(false);
        var hint = Screens.Popup<Popup>("Hint", node, openDelay: 0.1f, closeDelay: 0.1f, closeAnim: 0.2f);
        var tutor = node.AddComponent<T>().Set("_popup", hint.Popup);
        node.SetActive(true);
        return (tutor, hint);
    }

    private static void WalkIntoCover(Skirmish s, Fighter player)
    {
        var cover = s.Yard.Cover("Cover", 0f, 3f);
        s.Tick(2);
        player.Kit.Changer.SelectPosition(cover);
        // Walking takes a varying number of frames, so this waits for the state and fails the test
        // if cover is not reached.
        Assert.True(s.TickUntil(() => player.Kit.CoverSeeker.IsUnderCover));
    }

    [Fact]
    public void The_shooting_hint_opens_under_cover_and_ends_for_good_at_the_first_attack()
    {
        using var s = new Skirmish();
        var (tutor, hint) = Tutor<ShootingTutor>("ShootingTutor");   // before the player: binds when it comes
        var player = s.Player();
        s.Flow.GameStart();
        WalkIntoCover(s, player);
        Assert.True(tutor.IsTutorActive);
        // Ten frames at 60 a second are about 0.17 s, past the popup's 0.1 s open delay.
        s.Tick(10);
        Assert.True(hint.Shown);

        s.PressAttack();
        s.Tick();
        Assert.True(player.Shooting.IsAttack);
        Assert.False(tutor.IsTutorActive);
        player.Kit.CoverSeeker.LeaveFromCover();
        player.Kit.CoverSeeker.GoForCover();   // a later cover shows nothing
        Assert.False(tutor.IsTutorActive);

        // With the frame after the press this makes 171 frames, about 2.85 s, just short of the 3
        // s limit.
        s.Tick(170);
        Assert.False(tutor.Node.IsDestroyed);
        s.Tick(12);   // 3 s after the attack
        Assert.True(tutor.Node.IsDestroyed);
    }

    [Fact]
    public void An_attack_before_any_cover_ends_the_shooting_hint_unseen()
    {
        using var s = new Skirmish();
        var player = s.Player();
        var (tutor, hint) = Tutor<ShootingTutor>("ShootingTutor");
        s.Flow.GameStart();
        player.Shooting.IsAttack = true;
        WalkIntoCover(s, player);
        s.Tick(10);
        Assert.False(tutor.IsTutorActive);
        Assert.False(hint.Shown);
    }

    [Fact]
    public void The_grenade_hint_stays_armed_until_a_release_while_it_shows()
    {
        using var s = new Skirmish();
        var player = s.Player();
        var (tutor, hint) = Tutor<ThrowGrenadeTutor>("ThrowGrenadeTutor");
        s.Flow.GameStart();

        // before the hint is open, neither a release nor a game over ends it
        s.Runtime.Input.Feed.KeyDown(Key.G);
        s.Tick();
        s.Runtime.Input.Feed.KeyUp(Key.G);
        s.Tick();
        // A new start follows at once, so the walk into cover happens in play.
        s.Flow.GameOver(true);
        s.Flow.GameStart();
        WalkIntoCover(s, player);
        Assert.True(tutor.IsTutorActive);

        s.Runtime.Input.Feed.KeyDown(Key.G);
        s.Tick();
        Assert.True(tutor.IsTutorActive);   // a press is not a release
        s.Runtime.Input.Feed.KeyUp(Key.G);
        s.Tick();
        Assert.False(tutor.IsTutorActive);
        // The release came two frames after cover, sooner than the 0.1 s open delay, so these
        // frames check that no late opening shows the hint.
        s.Tick(10);
        Assert.False(hint.Shown);
        s.Tick(180);
        Assert.True(tutor.Node.IsDestroyed);
    }

    [Fact]
    public void A_hint_closed_by_its_own_button_opens_again_at_the_next_cover()
    {
        using var s = new Skirmish();
        var player = s.Player();
        var (tutor, hint) = Tutor<ThrowGrenadeTutor>("ThrowGrenadeTutor");
        s.Flow.GameStart();
        WalkIntoCover(s, player);
        hint.Popup.ClosePopup();
        // Half a second outlasts the 0.1 s close delay and the 0.2 s closing animation, so the
        // popup has finished closing before cover is taken again.
        s.Tick(30);
        player.Kit.CoverSeeker.LeaveFromCover();
        player.Kit.CoverSeeker.GoForCover();
        Assert.True(tutor.IsTutorActive);
    }
}
