/*
 * Flies the shipped cars with their own tuning and checks climb times, level cruise, turns,
 * landing, getting clear of a wall and the movement of the wings. TunedCar spawns a car from a
 * template and wraps the host, so that tests set flags and then call Seconds or Until to let time
 * pass at 60 frames a second. A flight lets the car settle on the road, calls TakeOff, and works
 * the flags; a landing undoes the take-off switches by hand. The last two tests need no flight and
 * read tuning from JSON put into a copy of a car definition.
 */
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Game.Tests.scenes;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>
/// The shipped cars as the flight rig tunes them, flown with the four flags alone over flat ground: take-off
/// from the road, a climb over tower height, a level cruise with nothing held, turns both ways and a descent
/// to a landing.
/// </summary>
public class FlightTuningTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>One shipped car built as the game builds it, standing on a big flat road.</summary>
    private sealed class TunedCar : IDisposable
    {
        public TunedCar(CarDefinition definition)
        {
            World = new World();
            PhysicsWorld.Install(World);
            Host = new HeadlessHost(World);
            var ground = World.CreateObject("Road");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(20000f, 1f, 20000f) });

            // The vehicle parts go on first and the flight rig is attached to the dressed root.
            // The component lookups below count on both having run.
            var template = CarModels.CreateTemplate(definition, (root, parts) =>
            {
                VehicleFactory.Dress(root, new VehicleSpec { Name = definition.Id, Mass = definition.Mass });
                FlightRig.Attach(root, definition, parts);
            });
            Car = template.Spawn(World, Vector3.Zero, Quaternion.Identity);
            Body = Car.GetComponent<PhysicsBody>()!;
            Plane = Car.GetComponent<AeroplaneController>()!;
            Handler = Car.GetComponent<CarAirplaneHandler>()!;
        }

        public void Dispose() => World.Dispose();

        public World World { get; }

        public HeadlessHost Host { get; }

        public SceneObject Car { get; }

        public PhysicsBody Body { get; }

        public AeroplaneController Plane { get; }

        public CarAirplaneHandler Handler { get; }

        public float Height => Car.Transform.Position.Y;

        public float Speed => Body.Velocity.Length();

        /// <summary>
        /// Degrees from -180 to 180, with 0 along -z and positive to the left: a car facing -x
        /// reads 90. The value jumps where the two ends meet, so differences between headings have
        /// to go through Wrap.
        /// </summary>
        public float Heading
        {
            get
            {
                var f = Car.Transform.Forward;
                return MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
            }
        }

        /// <summary>
        /// Rounded to whole frames, so 0.2 seconds runs 12 of them.
        /// </summary>
        public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Dt), Dt);

        /// <summary>Runs until <paramref name="done"/> holds or the time is up; returns the seconds taken.</summary>
        public float Until(Func<bool> done, float limit)
        {
            // The condition is tested before each step, so one that already holds costs no time
            // and returns 0. If it never holds, the result is at least the limit, which is why
            // callers assert that the time is below it.
            var t = 0f;
            while (!done() && t < limit)
            {
                Host.Step(1, Dt);
                t += Dt;
            }

            return t;
        }

        /// <summary>What take-off does to the car (the game manager's part is tested on its own).</summary>
        public void TakeOff()
        {
            // Driving stops before flight begins, so the two controllers do not both move the
            // body. SwitchController takes no argument and goes by IsFlying, so the flag has to be
            // set before the call.
            Car.GetComponent<VehicleController>()!.Enabled = false;
            Handler.IsFlying = true;
            Handler.SwitchController();
            Plane.Enabled = true;
            Car.GetComponent<AeroplaneUserControl4Axis>()!.Enabled = true;
        }

        /// <summary>A wide tower across the flight path (the car flies along -z), its face at <paramref name="faceZ"/>.</summary>
        public void Tower(float faceZ)
        {
            var tower = World.CreateObject("Tower");
            // The box is 40 deep, so its centre lies 20 behind the face. At 300 high and centred
            // at 150, it stands on the road and is too tall to fly over by chance.
            tower.Transform.Position = new Vector3(0f, 150f, faceZ - 20f);
            tower.AddComponent(new BoxCollider { Size = new Vector3(400f, 300f, 40f) });
        }

        /// <summary>
        /// Writes all four flags on each call, so those not named are let go, and a call without
        /// arguments releases everything.
        /// </summary>
        public void Flags(bool climb = false, bool descend = false, bool left = false, bool right = false)
        {
            Plane.forward = climb;
            Plane.backward = descend;
            Plane.left = left;
            Plane.right = right;
        }
    }

    public static TheoryData<string> Cars()
    {
        var data = new TheoryData<string>();
        foreach (var car in ShippedContent.Instance.Data.Cars)
        {
            // Only the id is passed, which gives each car a readable test case of its own; the
            // test looks the definition up again.
            data.Add(car.Id);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_shipped_car_takes_off_climbs_cruises_turns_and_lands(string id)
    {
        using var rig = new TunedCar(ShippedContent.Instance.Data.Cars.Single(c => c.Id == id));

        // Driving along the street at town speed, then the wings come out.
        rig.Seconds(1f);
        rig.Body.Velocity = rig.Car.Transform.Forward * 15f;
        rig.Seconds(0.2f);
        rig.TakeOff();

        rig.Flags(climb: true);
        var toFifty = rig.Until(() => rig.Height > 50f, 30f);
        // This wait starts where the first one ended, so the times are added. Both limits are
        // longer than the asserted times, so a slow car still gets its real figure written out
        // before the test fails.
        var toTowers = rig.Until(() => rig.Height > 220f, 60f) + toFifty;
        output.WriteLine($"{id}: 50 m after {toFifty:0.0} s, 220 m after {toTowers:0.0} s, speed {rig.Speed:0.0}, throttle {rig.Plane.Throttle:0.00}");
        Assert.True(toFifty < 12f, $"{id} took {toFifty:0.0} s to climb to 50 m");
        Assert.True(toTowers < 40f, $"{id} took {toTowers:0.0} s to climb over the towers");

        rig.Flags();
        var held = rig.Height;
        var cruiseSpeed = rig.Speed;
        var low = held;
        var high = held;
        // Ten seconds, taken one frame at a time so that a short dip or rise between two readings
        // is not missed.
        for (var i = 0; i < 10 * 60; i++)
        {
            rig.Seconds(Dt);
            low = MathF.Min(low, rig.Height);
            high = MathF.Max(high, rig.Height);
        }

        output.WriteLine($"{id}: held {held:0.0} within [{low:0.00}, {high:0.00}], speed {cruiseSpeed:0.0} -> {rig.Speed:0.0}");
        Assert.True(high - held < 1f && held - low < 1f, $"{id} wandered from {held:0.0} to [{low:0.0}, {high:0.0}]");
        // Two bounds: the car must keep most of the speed it had, and a car that was already slow
        // does not pass by staying slow.
        Assert.True(rig.Speed > 0.8f * cruiseSpeed && rig.Speed > 20f, $"{id} slowed from {cruiseSpeed:0.0} to {rig.Speed:0.0} m/s while cruising");

        foreach (var right in (ReadOnlySpan<bool>)[true, false])
        {
            var before = rig.Heading;
            var startHeight = rig.Height;
            rig.Flags(left: !right, right: right);
            rig.Seconds(4f);
            // Headings of 170 before and -170 after differ by -340, which wraps to a turn of 20.
            // This holds as long as the car turns less than half a circle in the four seconds.
            var turned = Wrap(rig.Heading - before);
            rig.Flags();
            // Three seconds with nothing held give the wings time to level before the roll angle
            // is checked.
            rig.Seconds(3f);
            output.WriteLine($"{id}: {(right ? "right" : "left")} turn {turned:0} degrees in 4 s, height {startHeight:0.0} -> {rig.Height:0.0}, bank now {rig.Plane.RollAngle * 57.3f:0}");
            // Heading grows to the left, so a right turn has to come out negative and a left turn
            // positive.
            Assert.True(right ? turned < -25f : turned > 25f, $"{id} turned {turned:0} degrees with the {(right ? "right" : "left")} flag");
            Assert.True(MathF.Abs(rig.Height - startHeight) < 25f, $"{id} changed height by {rig.Height - startHeight:0.0} m in a turn");
            Assert.True(MathF.Abs(rig.Plane.RollAngle) < 0.2f, $"{id} did not level its wings after the turn");
        }

        rig.Flags(descend: true);
        // Altitude is measured from the ground below the car, so the wait ends just above the road
        // with the descend flag still held.
        var down = rig.Until(() => rig.Plane.Altitude < 3f, 90f);
        output.WriteLine($"{id}: down in {down:0.0} s at {rig.Speed:0.0} m/s, sink {rig.Body.Velocity.Y:0.0}");
        Assert.True(down < 60f, $"{id} took {down:0.0} s to come down");

        // Held on into the street: the car meets the road without bouncing off or spinning.
        rig.Seconds(2f);
        output.WriteLine($"{id}: on the road at {rig.Height:0.00} m, speed {rig.Speed:0.0}, spin {rig.Body.AngularVelocity.Length():0.00}");
        Assert.True(rig.Height < 3f && rig.Body.Velocity.Y < 3f, $"{id} bounced to {rig.Height:0.0} m");
        rig.Flags();
        rig.Car.GetComponent<AeroplaneUserControl4Axis>()!.Enabled = false;
        rig.Plane.Enabled = false;
        // The flight controller freezes the vertical position when no flag is held; a constraint
        // left behind would hold the car up in the air after the switch to driving.
        rig.Body.Constraints = BodyConstraints.None;
        rig.Car.GetComponent<VehicleController>()!.Enabled = true;
        rig.Handler.IsFlying = false;
        rig.Handler.SwitchController();
        rig.Seconds(4f);
        output.WriteLine($"{id}: landed at {rig.Height:0.00} m, speed {rig.Speed:0.0}, spin {rig.Body.AngularVelocity.Length():0.00}");
        Assert.InRange(rig.Height, -0.2f, 1.5f);
        Assert.True(rig.Speed < 60f && rig.Body.AngularVelocity.Length() < 2f, $"{id} landed at {rig.Speed:0.0} m/s spinning {rig.Body.AngularVelocity.Length():0.0} rad/s");
        Assert.True(Vector3.Dot(rig.Car.Transform.Up, Vector3.UnitY) > 0.9f, $"{id} did not land on its wheels");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_shipped_car_flown_into_a_tower_at_full_throttle_is_knocked_clear_and_climbs_away(string id)
    {
        using var rig = new TunedCar(ShippedContent.Instance.Data.Cars.Single(c => c.Id == id));
        const float wallZ = -420f;
        rig.Tower(wallZ);
        rig.Seconds(1f);
        rig.Body.Velocity = rig.Car.Transform.Forward * 15f;
        rig.Seconds(0.2f);
        rig.TakeOff();
        rig.Flags(climb: true);
        rig.Until(() => rig.Height > 40f, 30f);
        // Nothing is held from here on, so the car keeps its height and its throttle and flies
        // straight at the tower, which reaches far above it.
        rig.Flags();
        var reached = rig.Until(() => rig.Car.Transform.Position.Z < wallZ + 6f, 30f);
        Assert.True(reached < 30f, $"{id} never reached the tower");
        var speed = rig.Speed;
        Assert.Equal(1f, rig.Plane.Throttle, 2);

        // Full throttle held on into the wall: within two seconds the car is away from it or dropping.
        rig.Until(() => rig.Car.Transform.Position.Z < wallZ + 3f, 2f);
        var hit = rig.Height;
        // Either outcome counts as free: more than 3 m off the face, or sinking faster than 2 m/s.
        // A car pinned to the wall does neither and runs into the limit.
        var clear = rig.Until(() => rig.Car.Transform.Position.Z > wallZ + 3f || rig.Body.Velocity.Y < -2f, 2f);
        output.WriteLine($"{id}: met the tower at {speed * 3.6f:0} km/h, {clear:0.00} s to clear it; stalled {rig.Plane.Stalled}, now {rig.Car.Transform.Position.Z - wallZ:0.0} m off, sinking {-rig.Body.Velocity.Y:0.0} m/s");
        Assert.True(clear < 2f, $"{id} stayed pinned to the wall at {rig.Speed * 3.6f:0.0} km/h");

        // Climbing and turning on the way the knock swung the nose (away from the wall, as a player would)
        // flies the car out, over the height it hit at.
        var swungLeft = rig.Heading > 0f;
        rig.Flags(climb: true, left: swungLeft, right: !swungLeft);
        var away = rig.Until(() => rig.Height > hit + 10f && rig.Car.Transform.Position.Z > wallZ + 8f, 10f);
        output.WriteLine($"{id}: climbed away in {away:0.0} s, {rig.Car.Transform.Position.Z - wallZ:0.0} m off at {rig.Height:0.0} m");
        Assert.True(away < 10f, $"{id} could not climb away from the tower ({rig.Height:0.0} m, {rig.Car.Transform.Position.Z - wallZ:0.0} m off)");
    }

    [Fact]
    public void A_car_hovering_nose_against_a_wall_is_pushed_off_and_can_still_turn_and_climb()
    {
        using var rig = new TunedCar(ShippedContent.Instance.Data.Cars[0]);
        const float wallZ = -30f;
        rig.Tower(wallZ);
        rig.Seconds(0.5f);
        rig.TakeOff();
        rig.Body.Velocity = Vector3.Zero;
        // Put 2.6 m in front of the face after the velocity was cleared, so the car has no speed
        // to turn or climb with and must first be pushed off.
        rig.Car.Transform.Position = new Vector3(0f, 30f, wallZ + 2.6f);
        rig.Flags(climb: true);
        var clear = rig.Until(() => rig.Car.Transform.Position.Z > wallZ + 4f || rig.Body.Velocity.Y < -2f, 2f);
        Assert.True(clear < 2f, $"the car stayed pinned at {rig.Speed * 3.6f:0.0} km/h");

        rig.Flags(climb: true, left: true);
        var start = rig.Height;
        // Both must hold at the same moment: 10 m gained and the nose more than 45 degrees away
        // from facing the wall.
        var away = rig.Until(() => rig.Height > start + 10f && MathF.Abs(rig.Heading) > 45f, 10f);
        Assert.True(away < 10f, $"from a standstill the car neither climbed nor turned (height {rig.Height - start:0.0} m, heading {rig.Heading:0})");
    }

    [Fact]
    public void The_selected_wings_unfold_at_take_off_and_fold_after_landing_with_the_flight_parts()
    {
        using var rig = new TunedCar(ShippedContent.Instance.Data.Cars[0]);
        rig.Seconds(1f);
        var wings = rig.Handler.Wings[0];
        var leftWing = wings.Find(CarModels.LeftWingName)!;
        var folded = leftWing.Transform.LocalRotation;
        Assert.True(wings.ActiveSelf, "the selected wing set shows from the first frame");
        // The last entry stands for the flight parts: hidden on the road, shown in flight, and
        // hidden again only once the wings have folded.
        Assert.False(rig.Handler.AirplaneComponents[^1].ActiveSelf);

        rig.TakeOff();
        rig.Seconds(1.5f);
        var open = leftWing.Transform.LocalRotation;
        Assert.True(AngleBetween(folded, open) > 20f, $"the wing moved only {AngleBetween(folded, open):0} degrees");
        Assert.True(rig.Handler.AirplaneComponents[^1].ActiveSelf);

        rig.Handler.IsFlying = false;
        rig.Handler.SwitchController();
        // Half a second falls inside the folding time; the further 1.5 seconds below take it past
        // the end.
        rig.Seconds(0.5f);
        Assert.True(rig.Handler.AirplaneComponents[^1].ActiveSelf, "the flight parts stay while the wings fold");
        rig.Seconds(1.5f);
        Assert.False(rig.Handler.AirplaneComponents[^1].ActiveSelf);
        Assert.True(AngleBetween(folded, leftWing.Transform.LocalRotation) < 3f, "the wing did not fold back");

        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Its absolute value is taken because a quaternion and its negative are the same rotation,
        // and the clamp keeps a rounding error above 1 from turning Acos into NaN.
        static float AngleBetween(Quaternion a, Quaternion b) =>
            2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void In_flight_the_wings_tilt_up_the_slower_and_the_more_they_climb_and_sit_level_again_on_the_ground()
    {
        using var rig = new TunedCar(ShippedContent.Instance.Data.Cars[0]);
        var attitude = rig.Car.GetComponent<WingAttitude>()!;
        var wings = rig.Handler.Wings[0];
        rig.Seconds(0.5f);
        Assert.Equal(0f, attitude.Tilt, 2);

        rig.TakeOff();
        rig.Seconds(1.5f);
        var slow = attitude.Tilt;
        Assert.True(slow > WingAttitude.SlowTilt * 0.6f, $"taking off slowly the wings tilt only {slow:0.0} degrees");
        // -z is the forward direction, so a positive Y after the wing's rotation means that the
        // front edge has lifted.
        var up = Vector3.Transform(-Vector3.UnitZ, wings.Transform.LocalRotation);
        Assert.True(up.Y > 0.05f, "the wings tilt nose-down");

        rig.Flags(climb: true);
        rig.Until(() => rig.Plane.ForwardSpeed > WingAttitude.CruiseSpeed, 30f);
        rig.Seconds(1f);
        // Above cruise speed the slow-flight share of the tilt is gone. What remains is the fast
        // tilt plus at least 70 percent of the climb tilt, with one degree to spare at the top.
        Assert.InRange(attitude.Tilt, WingAttitude.FastTilt + (WingAttitude.ClimbTilt * 0.7f), WingAttitude.FastTilt + WingAttitude.ClimbTilt + 1f);
        rig.Flags();
        rig.Seconds(1.5f);
        Assert.True(attitude.Tilt < WingAttitude.FastTilt + 1.5f, $"cruising fast the wings still tilt {attitude.Tilt:0.0} degrees");

        // Only the flying state is switched off here and the car is not brought down, so the wings
        // must level on that switch alone.
        rig.Handler.IsFlying = false;
        rig.Handler.SwitchController();
        rig.Seconds(5f);
        Assert.True(MathF.Abs(attitude.Tilt) < 0.5f, $"on the ground the wings tilt {attitude.Tilt:0.0} degrees");
    }

    [Theory]
    [InlineData("""{ "enginePowr": 12 }""", "flight.enginePowr: is not a known field")]
    [InlineData("""{ "lift": "high" }""", "flight.lift: must be a number")]
    [InlineData("""{ "maxRollAngle": 95 }""", "flight.maxRollAngle: must be from 0 to 89, found 95")]
    [InlineData("""{ "airBrakesEffect": 0.5 }""", "flight.airBrakesEffect: must be from 1 to 20")]
    public void A_broken_flight_section_names_the_car_and_the_field(string flight, string expected)
    {
        // The with expression makes a copy, so the shared shipped definition stays unchanged for
        // other tests. Clone gives an element that does not depend on the parsed document.
        var car = ShippedContent.Instance.Data.Cars[0] with { Flight = JsonDocument.Parse(flight).RootElement.Clone() };
        var error = Assert.Throws<ContentException>(() => FlightTuning.Read(car));
        Assert.Contains($"car \"{car.Id}\"", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Forces_are_given_per_kilogram_and_scaled_by_the_car_s_mass()
    {
        var car = ShippedContent.Instance.Data.Cars[0] with { Flight = JsonDocument.Parse("""{ "enginePower": 10, "pitchEffect": 2, "throttleChangeSpeed": 0.5 }""").RootElement.Clone() };
        var world = new World();
        var plane = world.CreateObject("Car").AddComponent<AeroplaneController>();
        // The engine power of 10 and pitch effect of 2 are multiplied by the mass of 1500, giving
        // 15000 and 3000. The throttle speed is a rate and not a force, so it stays at 0.5.
        FlightTuning.Read(car).ApplyTo(plane, 1500f);
        Assert.Equal(15000f, plane.m_MaxEnginePower);
        Assert.Equal(3000f, plane.m_PitchEffect);
        Assert.Equal(0.5f, plane.m_ThrottleChangeSpeed);
        // The JSON leaves this field out, so the default applies and is scaled by the mass just
        // like a given value.
        Assert.Equal(new FlightTuning().RollEffect * 1500f, plane.m_RollEffect);
    }

    /// <summary>
    /// Brings an angle into the range from -180 to 180 by whole turns: 350 becomes -10. Exactly 180
    /// and -180 are left as they are.
    /// </summary>
    private static float Wrap(float degrees)
    {
        while (degrees > 180f)
        {
            degrees -= 360f;
        }

        while (degrees < -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }
}
