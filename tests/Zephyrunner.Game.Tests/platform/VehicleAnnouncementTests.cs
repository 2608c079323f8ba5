/*
 * Tests how the player's car is announced and how the follow camera behaves, each on a
 * DrivingFixture stepped one physics step a frame. The announcement tests tag each event they hear
 * with the phase of the frame, which a helper behaviour notes, so the moment of arrival can be
 * checked. The camera tests place walls, posts or a turned car in the scene, step until the view
 * has settled and compare positions.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.platform;

public sealed class VehicleAnnouncementTests : IDisposable
{
    /// <summary>
    /// Each announcement is stored with the phase that was current when it came.
    /// </summary>
    private readonly List<(VehicleController Vehicle, string When)> _heard = [];
    private string _phase = "before";

    /// <summary>
    /// The event is static, so the test listens before the fixture builds its car and stops in
    /// Dispose; otherwise it would go on hearing the cars of later tests.
    /// </summary>
    public VehicleAnnouncementTests() => VehicleController.PlayerVehicleSpawned += Heard;

    public void Dispose() => VehicleController.PlayerVehicleSpawned -= Heard;

    private void Heard(VehicleController vehicle) => _heard.Add((vehicle, _phase));

    /// <summary>Asks for the re-announcement during the frame's update and notes the frame's later phases.</summary>
    private sealed class Asker : Behaviour
    {
        public VehicleAnnouncementTests? Owner { get; set; }

        public bool Ask { get; set; }

        protected override void OnUpdate()
        {
            if (Ask)
            {
                // Cleared first, so the request is made in one frame only.
                Ask = false;
                VehicleController.Current!.ReAnnounce();
                // Asked for twice in the same update on purpose: the test expects a single
                // announcement.
                VehicleController.Current!.ReAnnounce();
                Owner!._phase = "update";
            }
        }

        protected override void OnLateUpdate()
        {
            // Moves on only from the update that asked, so an event tagged with the later phase
            // came after this method ran, at the end of the frame.
            if (Owner!._phase == "update")
            {
                Owner._phase = "late update";
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reannouncement_arrives_once_at_the_end_of_the_frame_unless_externally_controlled(bool external)
    {
        using var f = new DrivingFixture();
        Assert.Contains(_heard, h => ReferenceEquals(h.Vehicle, f.Car));
        // Building the fixture already announced the car, so that one is dropped before counting.
        _heard.Clear();
        Assert.Same(f.Car, VehicleController.Current);

        f.Car.ExternallyControlled = external;
        var asker = f.World.CreateObject("asker").AddComponent<Asker>();
        asker.Owner = this;
        // Runs a frame without a request, then takes the position to compare with.
        f.Steps(1);
        var before = f.Body.Position;
        asker.Ask = true;
        f.Steps(1);

        if (external)
        {
            Assert.Empty(_heard);
        }
        else
        {
            Assert.Equal([(f.Car, "late update")], _heard);
        }

        // Further frames must bring neither a late announcement nor a repeat.
        f.Steps(3);
        Assert.Equal(external ? 0 : 1, _heard.Count);
        Assert.True(Vector3.Distance(before, f.Body.Position) < 0.01f, "the car is not moved");
    }

    [Fact]
    public void Destroyed_vehicle_is_no_longer_current_and_is_not_announced()
    {
        using var f = new DrivingFixture();
        _heard.Clear();
        // The request is still pending when the car is destroyed, and it must be dropped with it.
        f.Car.ReAnnounce();
        f.World.Destroy(f.Car.SceneObject);
        f.Steps(1);

        Assert.Empty(_heard);
        Assert.Null(VehicleController.Current);
    }
}

public sealed class VehicleCameraTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose releases the world even when an assertion fails.
    /// </summary>
    private DrivingFixture? _fixture;

    public void Dispose() => _fixture?.Dispose();

    private (DrivingFixture F, VehicleCamera Camera) Scene()
    {
        var f = _fixture = new DrivingFixture();
        var camera = f.World.CreateObject("playercarcam").AddComponent<VehicleCamera>();
        return (f, camera);
    }

    [Fact]
    public void Follows_the_current_car_from_behind_at_its_distance_and_looks_at_it()
    {
        var (f, camera) = Scene();
        f.Steps(5);

        Assert.Same(f.Car.Transform, camera.target);
        Assert.Same(camera, VehicleCamera.Current);
        var offset = camera.Transform.Position - f.Car.Transform.Position;
        // Compared to one decimal place, over the ground only; the height is checked on its own.
        Assert.Equal(camera.distance, new Vector2(offset.X, offset.Z).Length(), 1);
        Assert.True(offset.Z > 5.5f, "behind a car that faces -Z");
        Assert.Equal(camera.height, offset.Y, 1);
        var toCar = Vector3.Normalize(f.Car.Transform.Position + new Vector3(0f, camera.lookHeight, 0f) - camera.Transform.Position);
        // A dot product above 0.999 means the view points within about 2.6 degrees of the spot
        // lookHeight above the car.
        Assert.True(Vector3.Dot(camera.Transform.Forward, toCar) > 0.999f);
    }

    [Fact]
    public void Pulls_in_before_a_wall_between_car_and_camera_and_eases_back_out()
    {
        var (f, camera) = Scene();
        // Centred at 3.5 and 1 m thick, the wall has its near face at z = 3, which the camera must
        // stay in front of.
        var wall = f.Box("Building", new Vector3(0f, 3f, 3.5f), new Vector3(20f, 6f, 1f));
        f.Steps(5);

        Assert.True(camera.Transform.Position.Z < 3f, $"camera at {camera.Transform.Position} is inside or behind the wall");

        wall.SceneObject.SetActive(false);
        // The camera eases back instead of jumping, so it gets 120 steps.
        f.Steps(120);
        Assert.True(camera.Transform.Position.Z > 5.5f, $"camera stayed pulled in at {camera.Transform.Position}");
    }

    [Fact]
    public void With_a_tall_wall_at_the_tail_the_camera_rises_over_the_car_rather_than_hang_at_its_bumper()
    {
        var (f, camera) = Scene();
        // The near face is at 3.3 - 0.5 = 2.8, and the wall is 40 m tall, so the camera cannot
        // look over it.
        f.Box("Tower", new Vector3(0f, 20f, 3.3f), new Vector3(40f, 40f, 1f));
        f.Steps(90);

        var pivot = f.Car.Transform.Position + new Vector3(0f, camera.lookHeight, 0f);
        var offset = camera.Transform.Position - pivot;
        Assert.True(camera.Transform.Position.Z < 2.8f - camera.collisionRadius, $"camera at {camera.Transform.Position} is in the wall");
        Assert.True(offset.Length() > 3f, $"the camera hangs {offset.Length():0.0} m from the car");
        Assert.True(offset.Y > camera.height + 1f, $"the camera stayed low ({offset.Y:0.0} m over the pivot)");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_post_between_camera_and_car_leaves_the_camera_where_it_is_and_is_faded_while_it_hides_the_car(bool collider)
    {
        var (f, camera) = Scene();
        var lens = camera.SceneObject.AddComponent<Camera>();
        f.Steps(5);
        // The camera's place with nothing in the way, used both to set the post and to check that
        // the camera did not move.
        var open = camera.Transform.Position.Z;
        Assert.Equal(0f, lens.NearFade);

        // A trunk has a collider the camera sees past; a lamp post has none and is one of the thin props.
        var post = f.World.CreateObject("Post");
        if (collider)
        {
            post.Transform.Position = new Vector3(0f, 3f, open - 1.2f);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 6f, 0.25f);
        }
        else
        {
            post.AddComponent<ThinProps>().AddPole(new Vector3(0f, 0f, open - 1.2f), 7f, 0.1f);
            f.Car.ReAnnounce();
        }

        f.Steps(5);
        Assert.Equal(open, camera.Transform.Position.Z, 1);
        // The fade must reach past the post, 1.2 m from the lens, yet end at least 2 m short of
        // the follow distance.
        Assert.True(lens.NearFade > 1.2f, $"the post 1.2 m from the lens fades only to {lens.NearFade:0.00} m");
        Assert.True(lens.NearFade < camera.distance - 2f, "the fade reaches the car");
        Assert.True(Vector3.Distance(lens.NearFadeTarget, f.Car.Transform.Position) < camera.lookHeight + 0.01f, "the fade clears the view to somewhere else than the car");

        post.SetActive(false);
        f.World.DestroyImmediate(post);
        f.Steps(180);
        Assert.Equal(0f, lens.NearFade);
    }

    [Fact]
    public void The_view_rolls_a_share_of_the_way_the_car_banks_and_comes_level_again()
    {
        var (f, camera) = Scene();
        f.Steps(5);
        Assert.True(MathF.Abs(camera.Transform.Right.Y) < 0.01f);

        // Banked 40 degrees to the right and held there, as in a turn in flight.
        f.Body.IsKinematic = true;
        f.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, 40f * MathUtil.Deg2Rad);
        f.Steps(90);
        // Banking right lowers the view's right side, so its Y is negated to give a positive
        // angle.
        var rolled = MathF.Asin(-camera.Transform.Right.Y) * MathUtil.Rad2Deg;
        Assert.InRange(rolled, 40f * camera.bankLean * 0.8f, 40f * camera.bankLean * 1.2f);

        f.Car.Transform.Rotation = Quaternion.Identity;
        f.Steps(120);
        Assert.True(MathF.Abs(camera.Transform.Right.Y) < 0.01f, "the view stayed rolled");
    }

    [Fact]
    public void Swings_round_behind_a_turning_car_at_its_rotation_damping()
    {
        var (f, camera) = Scene();
        f.Steps(5);
        // A quarter turn about Y makes the car face -X, so behind it is +X.
        f.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        f.Steps(1);
        var early = camera.Transform.Position;
        f.Steps(120);
        var settled = camera.Transform.Position - f.Car.Transform.Position;

        // One step after the turn the camera is still largely on the old side, +Z.
        Assert.True(early.Z > 1f, "the heading eases rather than snapping");
        Assert.True(settled.X > 5.5f && MathF.Abs(settled.Z) < 0.5f, $"settled behind the turned car at {settled}");
    }
}
