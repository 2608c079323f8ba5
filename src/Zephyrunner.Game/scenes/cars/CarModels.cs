using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.geometry;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.cars;

/// <summary>
/// What dressing a car made of it: its wing sets (by the shared wing index, each with its "OpenWings"
/// animator), its flight parts, its sound group, and the body animator that takes the "opening" and
/// "closing" triggers.
/// </summary>
public sealed record CarParts(SceneObject Root, IReadOnlyList<SceneObject> WingSets, SceneObject FlightParts, SceneObject AllAudioSources, Animator BodyAnimator);

/// <summary>A garage display model (`CarModel`) and its wing sets (`CarWings`), indexed by the shared wing index.</summary>
public sealed record CarDisplayModel(SceneObject CarModel, IReadOnlyList<SceneObject> CarWings);

/// <summary>
/// Builds the cars' visible parts from their <see cref="CarDefinition"/>. Every car, drivable or on
/// display, has the same shape of tree:
/// <code>
/// root
///   Body            (paint, glass and light meshes)
///   WingSets/Wings0..WingsN-1   (each with LeftWing and RightWing hinged on the body sides)
///   FlightParts     (TailFin, JetNozzles; starts hidden)
///   All Audio Sources   (empty: the car's sounds go here)
/// </code>
/// Wings are authored unfolded. On a drivable car every wing set starts hidden and carries an animator whose
/// bool "OpenWings" unfolds it (folded otherwise); the root's animator lifts the body on "opening" and
/// settles it on "closing". Display models show wing set 0, unfolded, without animators.
/// </summary>
public static class CarModels
{
    public const string BodyName = "Body";
    public const string WingSetsName = "WingSets";
    public const string FlightPartsName = "FlightParts";
    public const string AllAudioSourcesName = "All Audio Sources";
    public const string LeftWingName = "LeftWing";
    public const string RightWingName = "RightWing";

    /// <summary>Names of the four wheel objects <see cref="CreateTemplate"/> makes, front left first.</summary>
    public static readonly IReadOnlyList<string> WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>The bool of each wing set's animator that unfolds it.</summary>
    public const string OpenWingsParameter = "OpenWings";

    /// <summary>The triggers of the car's own animator.</summary>
    public const string OpeningTrigger = "opening";
    public const string ClosingTrigger = "closing";

    public static string WingSetName(int index) => $"Wings{index}";

    /// <summary>
    /// Dresses a drivable car: adds the body, the wheel models (one under each given wheel object, left
    /// wheels being those left of the root), the wing sets (hidden, each with its folding animator), the
    /// hidden flight parts and "All Audio Sources" as direct children of <paramref name="root"/>, and the
    /// body animator on the root. It does not touch physics.
    /// </summary>
    public static CarParts DressVehicle(SceneObject root, CarDefinition car, IReadOnlyList<SceneObject> wheels, ContentMaterials materials)
    {
        AddBody(root, car, materials);
        foreach (var wheel in wheels)
        {
            var local = root.Transform.InverseTransformPoint(wheel.Transform.Position);
            AddWheelModel(wheel, car, local.X < 0f ? -1f : 1f, materials);
        }

        var sets = AddWingSets(root, car, materials);
        foreach (var set in sets)
        {
            set.AddComponent<Animator>().Controller = CarAnimators.WingSet(OpenWingsParameter, LeftWingName, RightWingName);
            set.SetActive(false);
        }

        var flight = AddFlightParts(root, car, materials);
        var audio = root.CreateChild(AllAudioSourcesName);
        var bodyAnimator = root.AddComponent<Animator>();
        bodyAnimator.Controller = CarAnimators.CarBody(OpeningTrigger, ClosingTrigger, BodyName, []);
        return new CarParts(root, sets, flight, audio, bodyAnimator);
    }

    /// <summary>A display car for the showroom: body, wheels, wing set 0 shown and unfolded; no physics.</summary>
    public static CarDisplayModel BuildDisplayModel(World world, CarDefinition car, ContentMaterials materials)
    {
        var root = world.CreateObject(car.Id);
        AddBody(root, car, materials);
        for (var i = 0; i < 4; i++)
        {
            var wheel = root.CreateChild(WheelNames[i]);
            wheel.Transform.LocalPosition = WheelPosition(car, i);
            AddWheelModel(wheel, car, i % 2 == 0 ? -1f : 1f, materials);
        }

        var sets = AddWingSets(root, car, materials);
        for (var i = 1; i < sets.Count; i++)
        {
            sets[i].SetActive(false);
        }

        return new CarDisplayModel(root, sets);
    }

    /// <summary>
    /// A template of a drivable car as far as content goes: the root (named after the car), four wheel
    /// objects at the car's wheel layout, and the dressing of <see cref="DressVehicle"/>. The
    /// <paramref name="addVehicle"/> hook adds physics and controllers to each fresh copy.
    /// </summary>
    public static Template CreateTemplate(CarDefinition car, Action<SceneObject, CarParts>? addVehicle = null) =>
        new(car.Id, world =>
        {
            var root = world.CreateObject(car.Id);
            var wheels = new SceneObject[4];
            for (var i = 0; i < 4; i++)
            {
                wheels[i] = root.CreateChild(WheelNames[i]);
                wheels[i].Transform.LocalPosition = WheelPosition(car, i);
            }

            var parts = DressVehicle(root, car, wheels, ContentMaterials.Create());
            addVehicle?.Invoke(root, parts);
            return root;
        });

    /// <summary>Centre of wheel <paramref name="index"/> (front left, front right, rear left, rear right) in car space.</summary>
    public static Vector3 WheelPosition(CarDefinition car, int index)
    {
        var w = car.Wheels;
        var x = (index % 2 == 0 ? -1f : 1f) * w.Track / 2f;
        var z = index < 2 ? w.FrontAxle : w.RearAxle;
        return new Vector3(x, w.Radius, z);
    }

    /// <summary>Appends a whole car (body and wheels, no wings) into static scenery kits: parked cars.</summary>
    public static void AppendParkedCar(CarKits kits, CarDefinition car, Matrix4x4 placement)
    {
        SetPlacement(kits, placement);
        CarGeometry.AppendBody(kits, car);
        for (var i = 0; i < 4; i++)
        {
            kits.Paint.Placement = Matrix4x4.CreateTranslation(WheelPosition(car, i)) * placement;
            CarGeometry.AppendPlainWheel(kits.Paint, car.Wheels, i % 2 == 0 ? -1f : 1f, car.Accent);
        }

        SetPlacement(kits, Matrix4x4.Identity);
    }

    private static void SetPlacement(CarKits kits, Matrix4x4 placement)
    {
        kits.Paint.Placement = placement;
        kits.Glass.Placement = placement;
        kits.HeadLights.Placement = placement;
        kits.TailLights.Placement = placement;
        kits.Glow.Placement = placement;
    }

    private static void AddBody(SceneObject root, CarDefinition car, ContentMaterials materials)
    {
        var body = root.CreateChild(BodyName);
        var kits = new CarKits(
            new ShapeKit(new Mesh($"{car.Id}-paint")),
            new ShapeKit(new Mesh($"{car.Id}-glass")),
            new ShapeKit(new Mesh($"{car.Id}-headlights")),
            new ShapeKit(new Mesh($"{car.Id}-taillights")),
            new ShapeKit(new Mesh($"{car.Id}-glow")));
        CarGeometry.AppendBody(kits, car);
        kits.Paint.AddRenderer(body, "Paint", materials.VertexColour);
        kits.Glass.AddRenderer(body, "Glass", materials.Glass);
        kits.HeadLights.AddRenderer(body, "HeadLights", materials.HeadLight);
        kits.TailLights.AddRenderer(body, "TailLights", materials.TailLight);
        kits.Glow.AddRenderer(body, "Glow", materials.Glow);
    }

    private static void AddWheelModel(SceneObject wheel, CarDefinition car, float outward, ContentMaterials materials)
    {
        var kit = new ShapeKit(new Mesh($"{car.Id}-wheel"));
        CarGeometry.AppendWheel(kit, car.Wheels, outward, car.Accent);
        kit.AddRenderer(wheel, "WheelModel", materials.VertexColour);
    }

    private static List<SceneObject> AddWingSets(SceneObject root, CarDefinition car, ContentMaterials materials)
    {
        var setsRoot = root.CreateChild(WingSetsName);
        var hingeY = car.Height * 0.5f;
        var sets = new List<SceneObject>(car.WingSets.Count);
        for (var i = 0; i < car.WingSets.Count; i++)
        {
            var set = setsRoot.CreateChild(WingSetName(i));
            foreach (var left in (ReadOnlySpan<bool>)[true, false])
            {
                var side = left ? -1f : 1f;
                var wing = set.CreateChild(left ? LeftWingName : RightWingName);
                wing.Transform.LocalPosition = new Vector3(side * car.Width * 0.46f, hingeY, -0.1f);

                var kit = new ShapeKit(new Mesh($"{car.Id}-wings{i}-{(left ? "L" : "R")}"));
                var nav = new ShapeKit(new Mesh($"{car.Id}-wings{i}-nav"));
                CarGeometry.AppendWing(kit, nav, car.WingSets[i], car.Width, side);
                kit.AddRenderer(wing, "Surface", materials.VertexColour);
                nav.AddRenderer(wing, "NavLight", left ? materials.NavRed : materials.NavGreen);
            }

            sets.Add(set);
        }

        return sets;
    }

    private static SceneObject AddFlightParts(SceneObject root, CarDefinition car, ContentMaterials materials)
    {
        var parts = root.CreateChild(FlightPartsName);
        var fin = new ShapeKit(new Mesh($"{car.Id}-tailfin"));
        CarGeometry.AppendTailFin(fin, car);
        fin.AddRenderer(parts, "TailFin", materials.VertexColour);
        var nozzles = new ShapeKit(new Mesh($"{car.Id}-nozzles"));
        var glow = new ShapeKit(new Mesh($"{car.Id}-afterburner"));
        CarGeometry.AppendJetNozzles(nozzles, glow, car);
        var jets = parts.CreateChild("JetNozzles");
        nozzles.AddRenderer(jets, "Nozzles", materials.VertexColour);
        glow.AddRenderer(jets, "Afterburner", materials.Afterburner);
        parts.SetActive(false);
        return parts;
    }
}
