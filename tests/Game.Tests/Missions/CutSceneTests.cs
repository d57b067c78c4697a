/*
 * Tests the camera and walking behaviour of the mission's two cut scenes inside a simulated
 * skirmish. Cat builds one cut scene component with its own camera and an optional position, and
 * each test then drives the game flow by hand and steps frames. The observations are the camera's
 * active flag, the position the soldier's changer is heading for, and the log lines of the yard.
 * Cut scenes are created before or after the player, so neither order may matter to them.
 */
using Bulwark.Tests.Characters;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Missions;

namespace Bulwark.Tests.Missions;

[Collection(ServicesCollection.Name)]
public class CutSceneTests
{
    /// <summary>
    /// The node stays inactive until both fields are written, so the component is first enabled
    /// with its camera and position in place. The camera starts inactive too, which lets a test see
    /// the moment it is shown.
    /// </summary>
    private static (T cat, SceneNode camera) Cat<T>(Skirmish s, string positionField, TacticalPosition? position) where T : SceneComponent, new()
    {
        var camera = new SceneNode(typeof(T).Name + " Camera");
        camera.SetActive(false);
        var node = new SceneNode(typeof(T).Name);
        node.SetActive(false);
        var cat = node.AddComponent<T>().Set("_camera", camera).Set(positionField, position);
        node.SetActive(true);
        return (cat, camera);
    }

    [Fact]
    public void The_intro_shows_its_camera_from_the_first_frame_walks_the_soldier_to_the_start_and_ends_at_the_first_game_start()
    {
        using var s = new Skirmish();
        var start = s.Yard.Position("Start", 0f, 5f);
        var (_, camera) = Cat<MissionIntroCat>(s, "_startPoint", start);
        var player = s.Player(0f, 0f);
        Assert.False(camera.ActiveSelf);
        s.Tick();
        Assert.True(camera.ActiveSelf);
        Assert.Same(start, player.Kit.Changer.TargetPosition);
        Assert.True(s.TickUntil(() => player.Kit.User.InPosition));

        s.Flow.GameStart();
        Assert.False(camera.ActiveSelf);
        // Switching the camera back on by hand makes a second ending visible: if the later start
        // ended the intro again, the camera would go off.
        camera.SetActive(true);
        s.Flow.GameOver(false);
        s.Flow.GameStart();
        Assert.True(camera.ActiveSelf);   // only the first start ends the intro
    }

    [Fact]
    public void Without_a_start_point_the_intro_shows_its_camera_and_the_soldier_stays_put()
    {
        using var s = new Skirmish();
        var (_, camera) = Cat<MissionIntroCat>(s, "_startPoint", null);
        var player = s.Player(1f, 2f);
        s.Tick(30);
        Assert.True(camera.ActiveSelf);
        Assert.Equal(new Vec3(1f, 0f, 2f), player.Node.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finish_ignores_a_loss_and_after_a_win_shows_its_camera_and_walks_the_soldier_out_after_its_delay(bool withPosition)
    {
        using var s = new Skirmish();
        var player = s.Player(0f, 0f);
        var finish = withPosition ? s.Yard.Position("Finish", 0f, 8f) : null;
        var (_, camera) = Cat<MissionFinishCat>(s, "_finishPosition", finish);
        s.Tick(2);

        s.Flow.GameStart();
        s.Flow.GameOver(false);
        s.Tick(120);
        Assert.False(camera.ActiveSelf);
        Assert.DoesNotContain(s.Yard.Lines, l => l.Text == "FinishCat: Play");

        s.Flow.GameStart();
        s.Flow.GameOver(true);
        Assert.True(camera.ActiveSelf);
        Assert.Single(s.Yard.Lines, l => l.Text == "FinishCat: Play");
        // At 60 frames a second the walk is still pending after 59 frames and has been ordered by
        // frame 61, which brackets a delay of one second.
        s.Tick(59);
        Assert.Null(player.Kit.Changer.TargetPosition);
        s.Tick(2);
        // Without a finish position both sides are null, so the same line also proves that no walk
        // was ordered.
        Assert.Same(finish, player.Kit.Changer.TargetPosition);
        if (withPosition) Assert.True(s.TickUntil(() => player.Kit.User.InPosition));
        else Assert.Equal(Vec3.Zero, player.Node.Position);
    }
}
