using System.Globalization;
using System.Text.Json;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.cars;

/// <summary>
/// Puts the flight components on a drivable car: the flight model tuned for that car, its input stage, its
/// sound, the wing handler, the player marker and the flight keys. The flight components start switched off;
/// take-off switches them on.
/// </summary>
public static class FlightRig
{
    /// <summary>Adds and tunes the flight components of one car template (called while the template is built).</summary>
    /// <exception cref="ContentException">The car's "flight" section has a field that is unknown, not a number or out of range.</exception>
    public static void Attach(SceneObject car, CarDefinition definition, CarParts parts)
    {
        var tuning = FlightTuning.Read(definition);
        var mass = car.GetComponent<PhysicsBody>()?.Mass ?? definition.Mass;

        var plane = car.AddComponent<AeroplaneController>();
        tuning.ApplyTo(plane, mass);
        plane.Enabled = false;

        var input = car.AddComponent<AeroplaneUserControl4Axis>();
        tuning.ApplyTo(input);
        input.Enabled = false;

        var sounds = GameAudio.Sounds;
        car.AddComponent(new AeroplaneAudio
        {
            m_EngineSound = sounds.PlaneEngine,
            m_WindSound = sounds.Wind,
            OutputGroup = GameAudio.For(car.World).EffectsGroup,
        }).Enabled = false;

        var handler = car.AddComponent<CarAirplaneHandler>();
        handler.Wings = [.. parts.WingSets];
        handler.AirplaneComponents = [parts.FlightParts];
        handler.anim = parts.BodyAnimator;

        car.AddComponent<WingAttitude>();
        car.AddComponent<SetPlayerInGM>();
        car.AddComponent<FlightKeyboard>();
    }
}

/// <summary>
/// One car's flight tuning as content gives it (its "flight" section), every field optional. The forces of
/// the flight model are given per kilogram of car and scaled by the car's mass when applied, so the same
/// numbers fly a 1,000 kg hatch and a 2,300 kg pickup alike; heavier cars are made to feel heavier by
/// giving them less per kilogram, not by their mass. Every value read is finite and within its range.
/// </summary>
public sealed record FlightTuning
{
    /// <summary>Thrust at full throttle, newtons per kilogram (m/s²).</summary>
    public float EnginePower { get; init; } = 16f;

    /// <summary>Lift per (m/s)² of forward speed, newtons per kilogram.</summary>
    public float Lift { get; init; } = 0.0008f;

    public float ZeroLiftSpeed { get; init; } = 300f;

    /// <summary>Roll, pitch, yaw and banked-turn torques, newton-metres per kilogram per unit of input and speed.</summary>
    public float RollEffect { get; init; } = 0.35f;

    public float PitchEffect { get; init; } = 1.1f;

    public float YawEffect { get; init; } = 0.1f;

    public float BankedTurnEffect { get; init; } = 0.22f;

    public float AerodynamicEffect { get; init; } = 0.06f;

    public float AutoTurnPitch { get; init; } = 0.5f;

    public float AutoRollLevel { get; init; } = 0.2f;

    public float AutoPitchLevel { get; init; } = 0.2f;

    public float AirBrakesEffect { get; init; } = 3f;

    public float ThrottleChangeSpeed { get; init; } = 0.3f;

    /// <summary>Extra drag per m/s of speed; with the engine it sets the top speed.</summary>
    public float DragIncreaseFactor { get; init; } = 0.005f;

    public float MaxRollAngle { get; init; } = 60f;

    public float MaxPitchAngle { get; init; } = 40f;

    public float ClimbPitchAngle { get; init; } = 22f;

    public float DescendPitchAngle { get; init; } = 14f;

    public float TurnBankAngle { get; init; } = 35f;

    private static readonly (string Name, float Min, float Max, Func<FlightTuning, float, FlightTuning> Set)[] Fields =
    [
        ("enginePower", 0f, 100f, static (t, v) => t with { EnginePower = v }),
        ("lift", 0f, 0.1f, static (t, v) => t with { Lift = v }),
        ("zeroLiftSpeed", 0f, 1000f, static (t, v) => t with { ZeroLiftSpeed = v }),
        ("rollEffect", 0f, 10f, static (t, v) => t with { RollEffect = v }),
        ("pitchEffect", 0f, 10f, static (t, v) => t with { PitchEffect = v }),
        ("yawEffect", 0f, 10f, static (t, v) => t with { YawEffect = v }),
        ("bankedTurnEffect", 0f, 10f, static (t, v) => t with { BankedTurnEffect = v }),
        ("aerodynamicEffect", 0f, 1f, static (t, v) => t with { AerodynamicEffect = v }),
        ("autoTurnPitch", 0f, 5f, static (t, v) => t with { AutoTurnPitch = v }),
        ("autoRollLevel", 0f, 5f, static (t, v) => t with { AutoRollLevel = v }),
        ("autoPitchLevel", 0f, 5f, static (t, v) => t with { AutoPitchLevel = v }),
        ("airBrakesEffect", 1f, 20f, static (t, v) => t with { AirBrakesEffect = v }),
        ("throttleChangeSpeed", 0.01f, 5f, static (t, v) => t with { ThrottleChangeSpeed = v }),
        ("dragIncreaseFactor", 0f, 0.1f, static (t, v) => t with { DragIncreaseFactor = v }),
        ("maxRollAngle", 0f, 89f, static (t, v) => t with { MaxRollAngle = v }),
        ("maxPitchAngle", 0f, 89f, static (t, v) => t with { MaxPitchAngle = v }),
        ("climbPitchAngle", 0f, 60f, static (t, v) => t with { ClimbPitchAngle = v }),
        ("descendPitchAngle", 0f, 60f, static (t, v) => t with { DescendPitchAngle = v }),
        ("turnBankAngle", 0f, 80f, static (t, v) => t with { TurnBankAngle = v }),
    ];

    /// <summary>Reads <paramref name="car"/>'s "flight" section over the defaults.</summary>
    /// <exception cref="ContentException">A field is unknown, not a number or out of range; the message names it.</exception>
    public static FlightTuning Read(CarDefinition car)
    {
        var tuning = new FlightTuning();
        if (car.Flight.ValueKind != JsonValueKind.Object)
        {
            throw Fail(car, null, "must be an object");
        }

        foreach (var property in car.Flight.EnumerateObject())
        {
            var index = Array.FindIndex(Fields, f => f.Name == property.Name);
            if (index < 0)
            {
                throw Fail(car, property.Name, "is not a known field (misspelt?)");
            }

            var (name, min, max, set) = Fields[index];
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                throw Fail(car, name, $"must be a number, found {property.Value.GetRawText()}");
            }

            if (d < min || d > max)
            {
                throw Fail(car, name, $"must be from {Text(min)} to {Text(max)}, found {Text(d)}");
            }

            tuning = set(tuning, (float)d);
        }

        return tuning;
    }

    /// <summary>Writes the flight model's tuning fields, scaling the forces by <paramref name="mass"/> (kg).</summary>
    public void ApplyTo(AeroplaneController plane, float mass)
    {
        plane.m_MaxEnginePower = EnginePower * mass;
        plane.m_Lift = Lift * mass;
        plane.m_ZeroLiftSpeed = ZeroLiftSpeed;
        plane.m_RollEffect = RollEffect * mass;
        plane.m_PitchEffect = PitchEffect * mass;
        plane.m_YawEffect = YawEffect * mass;
        plane.m_BankedTurnEffect = BankedTurnEffect * mass;
        plane.m_AerodynamicEffect = AerodynamicEffect;
        plane.m_AutoTurnPitch = AutoTurnPitch;
        plane.m_AutoRollLevel = AutoRollLevel;
        plane.m_AutoPitchLevel = AutoPitchLevel;
        plane.m_AirBrakesEffect = AirBrakesEffect;
        plane.m_ThrottleChangeSpeed = ThrottleChangeSpeed;
        plane.m_DragIncreaseFactor = DragIncreaseFactor;
    }

    /// <summary>Writes the input stage's angles.</summary>
    public void ApplyTo(AeroplaneUserControl4Axis input)
    {
        input.maxRollAngle = MaxRollAngle;
        input.maxPitchAngle = MaxPitchAngle;
        input.climbPitchAngle = ClimbPitchAngle;
        input.descendPitchAngle = DescendPitchAngle;
        input.turnBankAngle = TurnBankAngle;
    }

    private static ContentException Fail(CarDefinition car, string? field, string problem) =>
        new($"{ContentData.DefaultRelativePath}: car \"{car.Id}\": flight{(field is null ? "" : "." + field)}: {problem}");

    private static string Text(double v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
}
