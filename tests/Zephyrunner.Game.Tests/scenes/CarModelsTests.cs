/*
 * Checks the car models and the showroom built from the shipped content. Two of the tests run once
 * per car through CarIndices; the others take the first car or the whole showroom. Parts are
 * mostly looked up by the names CarModels exposes, relative to the root, so these tests hold the
 * hierarchy that lookups by name rely on. Motion is checked by stepping a HeadlessHost for a known
 * time.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.geometry;
using Zephyrunner.Game.scenes.showroom;

namespace Zephyrunner.Game.Tests.scenes;

public sealed class CarModelsTests
{
    /// <summary>
    /// Hands out indices taken from the shipped list, so a car added to the content gets its own
    /// test rows without a change here.
    /// </summary>
    public static TheoryData<int> CarIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < ShippedContent.Instance.Data.Cars.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void Every_car_template_has_its_sound_group_wing_sets_and_hidden_flight_parts(int index)
    {
        var car = ShippedContent.Instance.Data.Cars[index];
        var world = new World();

        var root = CarModels.CreateTemplate(car).Spawn(world, new Vector3(5f, 0f, 7f), Quaternion.Identity);

        var audio = root.Find(CarModels.AllAudioSourcesName);
        Assert.NotNull(audio);
        Assert.Same(root, audio!.Parent);
        var sets = root.Find(CarModels.WingSetsName)!;
        Assert.True(sets.ChildCount >= 3);
        for (var w = 0; w < sets.ChildCount; w++)
        {
            // Sets are looked up by number, so their names must run from 0 without a gap; a
            // missing one makes this lookup null and the test stops on the next line.
            var set = root.Find($"{CarModels.WingSetsName}/{CarModels.WingSetName(w)}")!;
            Assert.False(set.ActiveSelf); // the wing handler shows the selected one
            Assert.NotNull(set.Find($"{CarModels.LeftWingName}/Surface")?.GetComponent<MeshRenderer>());
            Assert.NotNull(set.Find($"{CarModels.RightWingName}/Surface")?.GetComponent<MeshRenderer>());
        }

        var flight = root.Find(CarModels.FlightPartsName)!;
        Assert.False(flight.ActiveSelf);
        Assert.NotNull(flight.Find("TailFin"));
        Assert.NotNull(flight.Find("JetNozzles"));
        Assert.All(CarModels.WheelNames, name => Assert.NotNull(root.Find($"{name}/WheelModel")));
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void A_car_stays_within_a_modest_triangle_budget_and_its_own_size(int index)
    {
        var car = ShippedContent.Instance.Data.Cars[index];
        var world = new World();
        var model = world.Construct(() => CarModels.BuildDisplayModel(world, car, ContentMaterials.Create()));

        var triangles = 0;
        var body = model.CarModel.Find(CarModels.BodyName)!;
        // Inactive objects are included, so a hidden wing set uses up the budget as well as a
        // shown one.
        foreach (var r in model.CarModel.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            triangles += r.Mesh!.Indices.Count / 3;
        }

        Assert.InRange(triangles, 300, 6000);
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
        {
            // Sizes are checked mesh by mesh in the mesh's own space, with the ground at Y 0. A
            // car 2 m wide may have a mesh up to 2.3 m wide.
            var (min, max) = r.Mesh!.Bounds;
            // Spoilers, bars and bumpers may stand a little proud of the nominal size, never much.
            Assert.True(max.X - min.X <= car.Width + 0.3f, $"{car.Id} {r.SceneObject.Name} is {max.X - min.X} m wide");
            Assert.True(max.Z - min.Z <= car.Length + 0.6f, $"{car.Id} {r.SceneObject.Name} is {max.Z - min.Z} m long");
            Assert.True(min.Y >= 0f && max.Y <= car.Height + 0.35f, $"{car.Id} {r.SceneObject.Name} spans {min.Y}..{max.Y} m high");
        }
    }

    [Fact]
    public void Dressing_a_vehicle_puts_a_wheel_model_on_each_given_wheel_and_animators_on_wings_and_body()
    {
        var car = ShippedContent.Instance.Data.Cars[0];
        var world = new World();
        var root = world.CreateObject("Vehicle");
        var left = root.CreateChild("L");
        left.Transform.LocalPosition = new Vector3(-0.8f, 0.3f, -1.3f);
        var right = root.CreateChild("R");
        right.Transform.LocalPosition = new Vector3(0.8f, 0.3f, -1.3f);

        var parts = CarModels.DressVehicle(root, car, [left, right], ContentMaterials.Create());

        Assert.Equal(car.WingSets.Count, parts.WingSets.Count);
        Assert.Same(root, parts.AllAudioSources.Parent);
        // The left wheel sits at negative X, so its outer side is the low end of X. Bounds come
        // from the mesh and not the transform, so the two sides need meshes that differ. Left
        // bounds of -0.15 to 0.1 would pass, as 0.15 is more than 0.1.
        var leftRim = left.Find("WheelModel")!.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        var rightRim = right.Find("WheelModel")!.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // The rim and hub stand out on the outer face, so each wheel reaches further outwards than inwards.
        Assert.True(-leftRim.Min.X > leftRim.Max.X);
        Assert.True(rightRim.Max.X > -rightRim.Min.X);
        Assert.All(parts.WingSets, set => Assert.NotNull(set.GetComponent<Zephyrunner.Engine.Animation.Animator>()!.Controller));
        Assert.Same(root.GetComponent<Zephyrunner.Engine.Animation.Animator>(), parts.BodyAnimator);
    }

    [Fact]
    public void A_wing_set_shown_on_a_drivable_car_rests_folded_and_unfolds_on_OpenWings()
    {
        var car = ShippedContent.Instance.Data.Cars[0];
        var world = new World();
        var root = CarModels.CreateTemplate(car).Spawn(world, Vector3.Zero, Quaternion.Identity);
        var set = root.Find($"{CarModels.WingSetsName}/{CarModels.WingSetName(0)}")!;
        var wing = set.Find(CarModels.LeftWingName)!.Transform;
        var host = new Zephyrunner.Engine.Hosting.HeadlessHost(world);

        // Wing sets spawn hidden, so the set is switched on first; the 0.5 s that follow let it
        // come to rest folded before the bool opens it.
        set.SetActive(true);
        host.Step(10, 0.05f);
        var folded = wing.LocalScale;
        set.GetComponent<Zephyrunner.Engine.Animation.Animator>()!.SetBool(CarModels.OpenWingsParameter, true);
        host.Step(30, 0.05f);

        Assert.True(folded.X < 0.5f, $"folded scale {folded}");
        Assert.Equal(1f, wing.LocalScale.X, 2);
        // No absolute value is taken, so the wing must come back to the identity itself and not
        // its negative, to within about 5 degrees.
        Assert.True(Quaternion.Dot(wing.LocalRotation, Quaternion.Identity) > 0.999f);
    }

    [Fact]
    public void The_showroom_shows_one_car_with_wing_set_zero_and_faces_its_camera_at_the_turntable()
    {
        var content = ShippedContent.Instance.Data;
        var world = new World();
        var room = world.Construct(() => GarageShowroom.Build(world, content));

        Assert.Equal(content.Cars.Count, room.Cars.Count);
        Assert.Single(room.Cars, c => c.CarModel.ActiveSelf);
        Assert.True(room.Cars[0].CarModel.ActiveSelf);
        Assert.All(room.Cars, c => Assert.Same(room.CarSlot, c.CarModel.Parent));
        // The three indices are read directly, so each car needs at least three wing sets here.
        Assert.All(room.Cars, c => Assert.True(c.CarWings[0].ActiveSelf && !c.CarWings[1].ActiveSelf && !c.CarWings[2].ActiveSelf));
        var toCar = Vector3.Normalize(room.CarSlot.Transform.Position - room.CameraAnchor.Transform.Position);
        // With two unit vectors, a dot product above 0.95 keeps the car slot within about 18
        // degrees of the middle of the view.
        Assert.True(Vector3.Dot(toCar, room.CameraAnchor.Transform.Forward) > 0.95f);
        Assert.Same(room.Camera, room.CameraAnchor.GetComponent<Camera>());
    }

    [Fact]
    public void The_turntable_turns_at_its_set_pace()
    {
        var content = ShippedContent.Instance.Data;
        var world = new World();
        var room = world.Construct(() => GarageShowroom.Build(world, content));

        // A hundred steps of 0.01 s make one second, so the angle turned can be compared straight
        // with the degrees per second.
        new Zephyrunner.Engine.Hosting.HeadlessHost(world).Step(100, 0.01f);

        // DeltaAngle reads the angle as a signed turn, so 340 counts as -20 and either direction
        // passes. This works while the set pace stays below half a turn a second.
        var turned = MathUtil.DeltaAngle(0f, room.Turntable.Transform.LocalEulerAngles.Y);
        Assert.InRange(MathF.Abs(turned), content.Showroom.SpinDegreesPerSecond * 0.97f, content.Showroom.SpinDegreesPerSecond * 1.03f);
    }
}
