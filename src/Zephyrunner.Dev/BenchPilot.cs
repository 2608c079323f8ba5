using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Game.ads;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Game;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.consent;
using Zephyrunner.Game.platform.houseads;
using Zephyrunner.Game.scenes.city;

namespace Zephyrunner.Dev;

/// <summary>
/// Plays the benchmark's fixed route through the real game: the consent popup accepted when a fresh data
/// directory shows it, a few seconds in the garage, play, a drive round
/// the city's benchmark loop, a pause and resume, a take-off with a climb and a circuit, a landing, and more
/// driving. It drives through the same operations a player's buttons call, so the benchmark measures the
/// game as it is played. It outlives the scene reloads it causes. Made to repeat (a run longer than one
/// route, such as a soak), it pauses after the drive on, goes back to the garage and starts over, rating the
/// game three stars when the prompt asks.
/// </summary>
public sealed class BenchPilot : Behaviour, IWorldOverlay
{
    private const float WaypointRadius = 14f;
    private const float CruiseKmh = 70f;
    private const float CornerKmh = 30f;
    private const int FormAnswerFrames = 20;

    /// <summary>How long a repeating route drives on after the landing before it goes back to the garage.</summary>
    private const double DriveOnSeconds = 15;

    /// <summary>How long the rating prompt is looked at before a repeating route answers it.</summary>
    private const double ReviewLookSeconds = 1.5;

    /// <summary>The log line of each phase, made once: the route's own lines must not count as the game's allocations.</summary>
    private static readonly string[] PhaseLines = Enum.GetNames<Phase>().Select(name => $"Bench route: {name}").ToArray();

    private Phase _phase = Phase.Consent;
    private double _phaseStart;
    private int _waypoint;
    private int _formFrames;
    private CityMap? _map;
    private bool _repeat;
    private int _loadsBeforeGarage;
    private double _reviewSince = -1;

    private enum Phase
    {
        Consent,
        Garage,
        Spawning,
        Drive,
        Paused,
        DriveAgain,
        Climb,
        Circuit,
        Descend,
        Landed,
        DriveOn,
        Leaving,
        ToGarage,
    }

    /// <summary>Adds the pilot to a world before its first scene loads.</summary>
    /// <param name="repeat">Go back to the garage after the drive on and play the route again, for as long as the run lasts.</param>
    public static void Attach(World world, bool repeat = false)
    {
        var pilot = world.CreateObject("BenchPilot");
        pilot.SurvivesSceneLoads = true;
        var component = pilot.AddComponent<BenchPilot>();
        component._repeat = repeat;
        world.Overlays.Add(component);
    }

    public bool HoldsWorld => false;

    /// <summary>
    /// Closes a full-screen ad as soon as its close button shows, as a player in a hurry would: while it shows
    /// the world, and this pilot's own updates with it, stand still.
    /// </summary>
    public void Tick(World world)
    {
        if (AdPlatform.For(world) is HouseAdNetwork { Showing: { CanClose: true } show })
        {
            show.PressClose();
        }
    }

    protected override void OnUpdate()
    {
        var now = World.Time.RealTimeAsDouble;
        var inPhase = now - _phaseStart;
        var gm = GameManagerScript.Instance is { IsAlive: true } g ? g : null;

        // The consent platform's form (a fresh data directory meets it as the garage opens) is answered a few
        // frames after it shows, while the frames after the load still warm up: the answer is a one-off the
        // steady frames must not be charged with. The route waits for it.
        if (_phase != Phase.Consent && ConsentFormView.Current is { IsAlive: true } form && form.World == World)
        {
            _formFrames = form.IsShowing ? _formFrames + 1 : 0;
            if (_formFrames > FormAnswerFrames)
            {
                form.ConsentToAll();
            }

            return;
        }

        if (_repeat && AnswerReview(now))
        {
            return;
        }

        switch (_phase)
        {
            case Phase.Consent:
                // Answered as a player would, after a look at the popup; a seeded answer shows none.
                if (PolicyGDRP.Instance is { GDPR_Popup.ActiveSelf: true } gate)
                {
                    if (inPhase > 1)
                    {
                        gate.OnUserClickAccept();
                        Next(Phase.Garage, now);
                    }
                }
                else if (World.Scenes.ActiveBuildIndex == ZephyrunnerGame.GameSceneIndex)
                {
                    // The garage's seconds count from the start, as they did before there was a popup.
                    _phase = Phase.Garage;
                }

                break;
            case Phase.Garage when inPhase > 3 && gm is not null && World.Scenes.ActiveBuildIndex == ZephyrunnerGame.GameSceneIndex:
                gm.PlayGame();
                Next(Phase.Spawning, now);
                break;
            case Phase.Spawning when gm is { player: not null } && VehicleController.Current is { IsAlive: true }:
                Next(Phase.Drive, now);
                break;
            case Phase.Drive:
                Steer();
                if (inPhase > 35)
                {
                    Release();
                    gm?.PauseGame();
                    Next(Phase.Paused, now);
                }

                break;
            case Phase.Paused when inPhase > 2:
                gm?.ResumeGame();
                Next(Phase.DriveAgain, now);
                break;
            case Phase.DriveAgain:
                Steer();
                if (inPhase > 15 && gm is not null)
                {
                    Release();
                    gm.StartFlylingEngine();
                    SetFlags(forward: true, right: false, backward: false);
                    Next(Phase.Climb, now);
                }

                break;
            case Phase.Climb when inPhase > 8:
                SetFlags(forward: false, right: true, backward: false);
                Next(Phase.Circuit, now);
                break;
            case Phase.Circuit when inPhase > 15:
                SetFlags(forward: false, right: false, backward: true);
                Next(Phase.Descend, now);
                break;
            case Phase.Descend when inPhase > 12 || (AeroplaneController.Instance is { } plane && plane.Altitude < 3f):
                SetFlags(forward: false, right: false, backward: false);
                gm?.StopFlyingEngine();
                Next(Phase.Landed, now);
                break;
            case Phase.Landed when inPhase > 2 && gm is not null:
                // Wherever the circuit came down, the respawn button puts the car back on its street, as a
                // player would press it, and the drive starts over from the spawn.
                gm.ResetCar();
                _waypoint = 0;
                Next(Phase.DriveOn, now);
                break;
            case Phase.DriveOn:
                Steer();
                if (_repeat && inPhase > DriveOnSeconds && gm is not null)
                {
                    Release();
                    gm.PauseGame();
                    Next(Phase.Leaving, now);
                }

                break;
            case Phase.Leaving when inPhase > 2 && gm is not null:
                _loadsBeforeGarage = World.Scenes.LoadCount;
                gm.GarageSelection();
                Next(Phase.ToGarage, now);
                break;
            case Phase.ToGarage when World.Scenes.LoadCount != _loadsBeforeGarage && !World.Scenes.IsLoadPending:
                // The garage's seconds count from the swap, as they do from the start on the first round.
                _waypoint = 0;
                Next(Phase.Garage, now);
                break;
        }
    }

    /// <summary>Rates the game three stars once the prompt has been up a moment; true while it shows.</summary>
    private bool AnswerReview(double now)
    {
        if (AdManagerScript.instance is not { IsAlive: true, reviewPanel.ActiveSelf: true } ads)
        {
            _reviewSince = -1;
            return false;
        }

        if (_reviewSince < 0)
        {
            _reviewSince = now;
        }
        else if (now - _reviewSince > ReviewLookSeconds)
        {
            ads.Stars(3);
            _reviewSince = double.MaxValue;
        }

        return true;
    }

    private void Next(Phase phase, double now)
    {
        _phase = phase;
        _phaseStart = now;
        Log.Info(PhaseLines[(int)phase]);
    }

    /// <summary>Follows the city's benchmark loop: steer at the next waypoint, slow for corners.</summary>
    private void Steer()
    {
        var vehicle = VehicleController.Current;
        // Looked up once per loaded city, not every frame: finding it walks the whole scene.
        if (_map is not { IsAlive: true })
        {
            _map = World.FindComponent<CityMap>();
        }

        var route = _map?.Layout?.BenchRoute;
        if (vehicle is not { IsAlive: true } || route is null || route.Count == 0)
        {
            return;
        }

        var p = vehicle.Transform.Position;
        var target = Waypoint(route, _waypoint);
        var toTarget = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        if (toTarget.Length() < WaypointRadius)
        {
            _waypoint++;
            target = Waypoint(route, _waypoint);
            toTarget = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        }

        var forward = vehicle.Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f || toTarget.LengthSquared() < 1e-6f)
        {
            return;
        }

        forward = Vector3.Normalize(forward);
        var desired = Vector3.Normalize(toTarget);

        // Positive angle: the target lies to the left (counter-clockwise seen from above).
        var angle = MathF.Atan2(Vector3.Cross(forward, desired).Y, Vector3.Dot(forward, desired));
        var steer = Math.Clamp(-angle / 0.6f, -1f, 1f);
        var targetKmh = MathF.Abs(angle) > 0.35f ? CornerKmh : CruiseKmh;
        var speed = vehicle.SpeedKmh;
        vehicle.InputOverride = new VehicleInput(
            speed < targetKmh ? 1f : 0f,
            speed > targetKmh + 12f ? 1f : 0f,
            steer,
            false);
    }

    /// <summary>The route's first point leads onto the loop that the rest make, which then repeats.</summary>
    private static Vector3 Waypoint(IReadOnlyList<Vector3> route, int index) =>
        index < route.Count || route.Count < 2 ? route[index % route.Count] : route[1 + ((index - 1) % (route.Count - 1))];

    private static void Release()
    {
        if (VehicleController.Current is { IsAlive: true } vehicle)
        {
            vehicle.InputOverride = null;
        }
    }

    private static void SetFlags(bool forward, bool right, bool backward)
    {
        if (AeroplaneController.Instance is not { IsAlive: true } plane)
        {
            return;
        }

        plane.forward = forward;
        plane.right = right;
        plane.backward = backward;
    }
}
