using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.scenes.ui;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.Tests.scenes;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>
/// The shipped city in play, with the car put where players lose it: dropped from 60 m at a standstill beside
/// a tower, nose against a wall with the throttle held, on its side, on its roof. The reset (R, the RESET button,
/// the prompt, or by itself) brings it back upright on a lane, at rest, in drive mode, and it drives away.
/// </summary>
public sealed class CarRecoveryTests
{
    private const string Prompt = "Canvas/GameplayPanel/" + GameplayHud.ResetPromptName;

    public enum Trouble
    {
        DroppedBesideATower,
        NoseInAWall,
        OnItsSide,
        OnItsRoof,
    }

    [Theory]
    [InlineData(Trouble.DroppedBesideATower, "R")]
    [InlineData(Trouble.NoseInAWall, "prompt")]
    [InlineData(Trouble.OnItsSide, "by itself")]
    [InlineData(Trouble.OnItsRoof, "by itself")]
    [InlineData(Trouble.OnItsRoof, "button")]
    public void A_car_in_trouble_goes_back_on_a_lane_and_drives_away(Trouble trouble, string reset)
    {
        using var scene = Play();
        var gm = scene.Manager;
        var car = gm.player!;
        var body = car.GetComponent<PhysicsBody>()!;
        var wall = FindTowerWall(scene, body);

        switch (trouble)
        {
            case Trouble.DroppedBesideATower:
                // Flown up, stopped dead in the air a metre from the wall, landed: the wheels meet the street from 60 m.
                gm.StartFlylingEngine();
                scene.Seconds(1.5f);
                Place(car, body, wall.Point - (wall.Direction * 2.5f) + new Vector3(0f, 60f, 0f), wall.Direction);
                scene.Seconds(0.5f);
                gm.StopFlyingEngine();
                scene.Seconds(6f);
                break;
            case Trouble.NoseInAWall:
                Place(car, body, wall.Point - (wall.Direction * 2.6f) + new Vector3(0f, 0.5f, 0f), wall.Direction);
                scene.Seconds(1f);
                break;
            case Trouble.OnItsSide:
                // This car's round shoulders would roll it back onto its wheels; held on its side, as a kerb or a wall would.
                Place(car, body, gm.SpawnPosition.Position + new Vector3(0f, 1.2f, -5f), Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                body.Constraints = BodyConstraints.FreezeRotation;
                break;
            case Trouble.OnItsRoof:
                Place(car, body, gm.SpawnPosition.Position + new Vector3(0f, 1.5f, -5f), Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
                break;
        }

        var troubleAt = car.Transform.Position;
        switch (reset)
        {
            case "R":
                Tap(scene, Key.R);
                break;
            case "button":
                scene.Seconds(0.5f);
                scene.Press("Canvas/GameplayPanel/Respawn");
                break;
            case "prompt":
                // The throttle held against the wall gets nowhere: the reset is offered, not forced.
                scene.World.Input.SetKey(Key.W, true);
                scene.Seconds(CarRecovery.StuckSeconds - 1f);
                Assert.False(scene.Find(Prompt).ActiveInHierarchy, "the prompt came before the car had been stuck for long");
                scene.Seconds(1.5f);
                scene.World.Input.SetKey(Key.W, false);
                Assert.True(Vector3.Distance(troubleAt, car.Transform.Position) < CarRecovery.MovedMetres, "the car was not stuck against the wall");
                Assert.True(scene.Find(Prompt).ActiveInHierarchy, "no reset was offered to a car stuck with the throttle down");

                // The button names what resets the car: the key, or the pad's button once the player takes the pad.
                var caption = scene.Find(Prompt + "/Reset").GetComponentInChildren<Text>()!;
                Assert.Equal("RESET (R)", caption.Value);
                scene.World.Input.SetGamepadConnected(true);
                scene.World.Input.SetGamepadAxis(GamepadAxis.RightX, 0.9f);
                scene.Frames(2);
                scene.World.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
                Assert.Equal("RESET (Back)", caption.Value);
                scene.Press(Prompt + "/Reset");
                break;
            case "by itself":
                scene.Seconds(CarRecovery.OverturnedSeconds - 1f);
                Assert.True(car.Transform.Up.Y < 0.4f, $"the car righted itself before the test could see the reset (up {car.Transform.Up})");
                scene.Seconds(1.5f);
                break;
        }

        scene.Seconds(0.5f);
        AssertOnALaneAtRest(gm, car, body);
        Assert.False(scene.Find(Prompt).ActiveInHierarchy);

        var putDown = car.Transform.Position;
        scene.Seconds(1f);
        Assert.True(Vector3.Distance(putDown, car.Transform.Position) < 0.3f, "the car did not stay put where it was set down");
        scene.World.Input.SetKey(Key.W, true);
        scene.Seconds(3f);
        scene.World.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(putDown, car.Transform.Position) > 10f, $"the car did not drive away from the lane ({car.Transform.Position})");
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void A_reset_in_flight_lands_the_car_on_a_lane_and_the_view_control_only_swings_the_camera_back()
    {
        using var scene = Play();
        var gm = scene.Manager;
        var car = gm.player!;
        var body = car.GetComponent<PhysicsBody>()!;
        gm.StartFlylingEngine();
        car.GetComponent<AeroplaneController>()!.forward = true;
        scene.Seconds(5f);
        car.GetComponent<AeroplaneController>()!.forward = false;
        Assert.True(car.Transform.Position.Y > 20f);

        // The view control moves the camera behind the car and leaves the car where it is.
        var camera = VehicleCamera.Current!;
        camera.Transform.Position += new Vector3(30f, 0f, 0f);
        var flying = car.Transform.Position;
        scene.Press("Canvas/GameplayPanel/" + GameplayHud.RecentreName);
        scene.Frames(2);
        var behind = car.Transform.Position - camera.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(behind.X, 0f, behind.Z)), Flat(car.Transform.Forward)) > 0.8f, "the camera did not swing back behind the car");
        Assert.True(CarAirplaneHandler.Instance!.IsFlying);
        Assert.True(Vector3.Distance(flying, car.Transform.Position) < 5f, "the view control moved the car");

        Tap(scene, Key.R);
        scene.Seconds(0.5f);
        AssertOnALaneAtRest(gm, car, body);
        Assert.False(car.GetComponent<AeroplaneController>()!.Enabled);
    }

    private static RealGameScene Play()
    {
        var scene = new RealGameScene();
        scene.Press("Canvas/GaragePanel/Play");
        scene.FinishLoading();
        scene.Seconds(3.5f);
        return scene;
    }

    private static void AssertOnALaneAtRest(GameManagerScript gm, SceneObject car, PhysicsBody body)
    {
        var p = car.Transform.Position;
        Assert.True(gm.Lanes!.Nearest(p, car.Transform.Forward, out _, out var lanePoint, out var laneDirection));
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(lanePoint.X, lanePoint.Z)) < 0.3f, $"the car at {p} is not on a lane");
        Assert.True(Vector3.Dot(Flat(car.Transform.Forward), laneDirection) > 0.99f, "the car does not point along its lane");
        Assert.True(car.Transform.Up.Y > 0.99f, "the car is not upright");
        Assert.True(p.Y < 1f, $"the car is not on the street ({p.Y:0.00} m up)");
        Assert.True(body.Velocity.Length() < 0.5f && body.AngularVelocity.Length() < 0.5f, $"the car is not at rest ({body.Velocity})");
        Assert.False(CarAirplaneHandler.Instance!.IsFlying);
        Assert.True(car.GetComponent<VehicleController>()!.Enabled, "the car is not in drive mode");
    }

    /// <summary>A tall building's wall seen from the spawn street at bonnet height: where it is and which way it faces the street.</summary>
    private static (Vector3 Point, Vector3 Direction) FindTowerWall(RealGameScene scene, PhysicsBody car)
    {
        var physics = PhysicsWorld.Of(scene.World);
        var spawn = scene.Manager.SpawnPosition.Position;
        for (var along = 0f; along < 200f; along += 6f)
        {
            foreach (var direction in (ReadOnlySpan<Vector3>)[Vector3.UnitZ, -Vector3.UnitZ])
            {
                var from = spawn + new Vector3(along, 0.8f, 0f);
                if (physics.Raycast(from, direction, 40f, out var hit, ~0, car) && hit.Collider is BoxCollider { Size.Y: > 20f })
                {
                    return (hit.Point with { Y = 0f }, direction);
                }
            }
        }

        throw new InvalidOperationException("no tower faces the spawn street");
    }

    private static void Place(SceneObject car, PhysicsBody body, Vector3 position, Vector3 facing, Quaternion? roll = null)
    {
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.Transform.Position = position;
        car.Transform.Rotation = (roll ?? Quaternion.Identity) * MathUtil.LookRotation(facing, Vector3.UnitY);
    }

    private static void Tap(RealGameScene scene, Key key)
    {
        scene.World.Input.SetKey(key, true);
        scene.Frames(1);
        scene.World.Input.SetKey(key, false);
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0f });
}
