/*
 * Plays short skirmishes and checks which camera rigs the player's camera system enables and which
 * one the brain shows. Skirmish supplies the yard, the player and the game flow, while Cams builds
 * the camera, four rigs and the system that switches them. Several rigs may be enabled at once,
 * and priority picks the visible one, so the tests compare the enabled set as well as the live
 * rig. The last test covers the normalizer, which switches the rotator's swing-back as the player
 * enters and leaves positions.
 */
using Bulwark.Tests.Characters;
using CodeBase.Logic.CameraSystem;
using CodeBase.Logic.Characters;

namespace Bulwark.Tests.CameraSystem;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, which matters here because they share
/// static state such as EngineRuntime.Current.
/// </summary>
[Collection(ServicesCollection.Name)]
public class PlayerCameraSystemTests
{
    /// <summary>A main camera with a brain and the four rigs at rising priorities, switched by a camera system.</summary>
    private sealed class Cams
    {
        public readonly VirtualCamera Move, UnderCover, Aim, Lose;
        public readonly PlayerCameraSystem System;

        public Cams()
        {
            new SceneNode("Main Camera").AddComponent<Camera>().Node.AddComponent<CameraBrain>();
            // The rising priorities let a more specific rig cover the move rig without switching
            // it off; when it goes off, the next one down shows again.
            Move = Rig("Move", 10);
            UnderCover = Rig("UnderCover", 20);
            Aim = Rig("Aim", 30);
            Lose = Rig("Lose", 40);
            System = Designer.Build<PlayerCameraSystem>("PlayerCameraSystem", c => c
                .Set("_moveCamera", Move).Set("_underCoverCamera", UnderCover).Set("_aimCamera", Aim).Set("_loseCamera", Lose));
        }

        private static VirtualCamera Rig(string name, int priority)
        {
            var rig = new SceneNode(name).AddComponent<VirtualCamera>();
            rig.Priority = priority;
            return rig;
        }

        /// <summary>The enabled rigs, and the one the brain shows.</summary>
        public string State
        {
            // Names are listed in the fixed order below, not in the order of enabling. With the
            // move and aim rigs on this gives "Move Aim / Aim", and with nothing on and no live
            // rig "- / none".
            get
            {
                var on = new[] { Move, UnderCover, Aim, Lose }.Where(r => r.Enabled).Select(r => r.Node.Name);
                var live = EngineRuntime.Current.Cameras.LiveRig?.Node.Name ?? "none";
                return $"{string.Join(" ", on.DefaultIfEmpty("-"))} / {live}";
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_signal_switches_its_own_rig_and_the_highest_enabled_one_shows(bool win)
    {
        using var s = new Skirmish();
        var cover = s.Yard.Cover("Cover", 0f, 2f);
        var other = s.Yard.Position("Open ground", 4f, 2f);
        var p = s.Player();
        var cams = new Cams();
        var states = new List<string>();
        // The state is read after the frames have run, so the brain has had the chance to pick its
        // live rig.
        void Step(int frames = 1)
        {
            s.Tick(frames);
            states.Add(cams.State);
        }

        Step();                                           // before the first frame every rig goes off
        s.Flow.GameStart();
        Step();
        p.Kit.Changer.SelectPosition(cover);
        // Asserting the wait makes a soldier who never arrives fail here, not later as a puzzling
        // difference in the list.
        Assert.True(s.TickUntil(() => p.Kit.User.InPosition));
        Step();
        p.Shooting.IsAiming = true;                       // aiming in a cover: both rigs on
        Step();
        p.Shooting.IsAiming = false;                      // only the aim rig goes off
        Step();
        p.Kit.Changer.DropPosition(false);                // leaving: the move rig is what is left
        Assert.True(s.TickUntil(() => !p.Kit.User.InPosition));
        Step();
        p.Kit.Changer.SelectPosition(other);              // any position counts, cover or not
        Assert.True(s.TickUntil(() => p.Kit.User.CurrentPosition == other));
        Step();
        p.Shooting.IsAiming = true;
        Step();
        s.Flow.GameOver(win);                             // the control goes off and takes the aim with it
        Step();

        // One entry for each Step call; frames spent in TickUntil are not recorded. The result of
        // the game changes only the last entry: a win leaves the cover rig showing, a loss puts
        // the lose rig over it.
        Assert.Equal(new[]
        {
            "- / none",
            "Move / Move",
            "Move UnderCover / UnderCover",
            "Move UnderCover Aim / Aim",
            "Move UnderCover / UnderCover",
            "Move / Move",
            "Move UnderCover / UnderCover",
            "Move UnderCover Aim / Aim",
            win ? "Move UnderCover / UnderCover" : "Move UnderCover Lose / Lose",
        }, states);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rigs_follow_the_players_camera_nodes_whether_the_player_comes_first_or_later(bool playerFirst)
    {
        using var s = new Skirmish();
        Fighter? p = playerFirst ? s.Player() : null;
        var cams = new Cams();
        // Without a player the rigs have no target; making one afterwards must fill them in, which
        // the checks below verify for both orders.
        if (!playerFirst) Assert.Null(cams.Move.Follow);
        p ??= s.Player();
        var player = p.Node.GetComponent<Player>()!;
        var f = player.CameraFollowTransform;
        var l = player.CameraLookAtTransform;
        Assert.NotNull(f);
        // The move and lose rigs both follow and look at the follow node, while the cover and aim
        // rigs look at the separate look-at node.
        Assert.Equal((f, f), (cams.Move.Follow, cams.Move.LookAt));
        Assert.Equal((f, l), (cams.UnderCover.Follow, cams.UnderCover.LookAt));
        Assert.Equal((f, l), (cams.Aim.Follow, cams.Aim.LookAt));
        Assert.Equal((f, f), (cams.Lose.Follow, cams.Lose.LookAt));

        // the targets outlive the switch-off before the first frame, and the player's signals are heard
        s.Tick();
        Assert.Same(f, cams.Aim.Follow);
        p.Shooting.IsAiming = true;
        // No frame runs after the aim is set, so the rig must be enabled by the signal itself and
        // not by a later update.
        Assert.True(cams.Aim.Enabled);
    }

    [Fact]
    public void A_game_started_before_the_systems_first_frame_keeps_the_move_rig()
    {
        using var s = new Skirmish();
        s.Player();
        var cams = new Cams();
        // The system turns its rigs off before its first frame. A start that arrives earlier must
        // survive that, or the game would open with no player rig.
        s.Flow.GameStart();
        s.Tick();
        Assert.Equal("Move / Move", cams.State);
    }

    [Fact]
    public void A_destroyed_system_hears_nothing_more()
    {
        using var s = new Skirmish();
        var p = s.Player();
        var cams = new Cams();
        // This frame lets the system start and switch its rigs off, so a rig found on at the end
        // could only come from a signal heard after the destruction.
        s.Tick();
        SceneComponent.Destroy(cams.System.Node);
        s.Tick();
        // The three signals match the three rigs checked: the start would enable move, aiming the
        // aim rig, and the loss the lose rig.
        s.Flow.GameStart();
        p.Shooting.IsAiming = true;
        s.Flow.GameOver(false);
        Assert.False(cams.Move.Enabled || cams.Aim.Enabled || cams.Lose.Enabled);
    }

    [Fact]
    public void The_normalizer_allows_the_swing_back_only_between_positions()
    {
        using var s = new Skirmish();
        var cover = s.Yard.Cover("Cover", 0f, 2f);
        var p = s.Player();
        var rotator = new SceneNode("Rotator").AddComponent<CameraRotator>()
            .Set("_cameraFollowTransform", new SceneNode("Follow")).Set("_defaultFollow", new SceneNode("Default"));
        Designer.Build<OutPositionCameraNormalizer>("Normalizer", n => n.Set("_cameraRotator", rotator).Set("_positionUser", p.Kit.User));
        // The swing-back is already allowed before the first frame, as the player holds no
        // position yet.
        Assert.True(rotator.EnableNormalizeRotation);

        s.Tick(2);
        p.Kit.Changer.SelectPosition(cover);
        Assert.True(s.TickUntil(() => p.Kit.User.InPosition));
        // Inside a position the swing-back is off, so the view stays where the player turned it;
        // leaving allows it again.
        Assert.False(rotator.EnableNormalizeRotation);
        p.Kit.Changer.DropPosition(false);
        Assert.True(s.TickUntil(() => !p.Kit.User.InPosition));
        Assert.True(rotator.EnableNormalizeRotation);
    }
}
