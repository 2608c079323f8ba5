using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.consent;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Game.scenes.showroom;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Game.scenes.game;

/// <summary>
/// Build index 1: the garage and the city in one scene, rebuilt on every garage↔play switch except for the
/// city, which the new scene takes over from the running one when both come from the same content. It holds the
/// city ("Env") with its world behaviours, the garage showroom ("Showroom", the menu camera orbiting the car
/// on the turntable), one drivable car template per content car, the play cameras, the coins (in play only),
/// the canvas with every panel, and the managers: "GameManager", "Garage" (the cars, prices and cash),
/// "DailyRewards", and the sound and ad managers, whose first instances outlive this scene.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Builds the scene in pieces for the loading panel. The weights are the pieces' medians of a warm build,
    /// in milliseconds measured on a development machine, so the bar moves evenly. The pieces are small (half a row
    /// of blocks, a quarter of the parked cars), so that no frame of the load holds much more than a frame's work.
    /// The last piece is the swap itself: the old scene destroyed, the new woken.
    /// </summary>
    public static IEnumerable<SceneBuildStep> Build(World world, GameContent content)
    {
        var play = GameManagerScript.IsGamePlay;
        var data = content.Data;
        var kept = RunningCity(world, data);
        var plan = Plan(play, kept is null ? data.City.BlocksPerSide : -1);
        yield return plan.Start();

        // Once per run, behind the first loading bar rather than at the first landing in play.
        PhysicsWorld.WarmUp();
        GameAudio.CreateSoundManager(world);
        AdManagerScript.Create(world, data.Ads);
        AdManagerScript.instance?.UseStoreLinks(content.Store, content.MoreGamesUrl);
        content.CrossPromo.ApplyTo(world.CreateObject(Kestro_Manager.ObjectName).AddComponent<Kestro_Manager>());
        CityLayout city;
        RealtimeReflection reflection;
        if (kept is not null)
        {
            // The garage and play share one city: the running scene's goes on into this one (its traffic where
            // it was). Building a second city beside it would hold two in memory for the length of the load, for
            // the same streets.
            city = kept;
            reflection = city.ReflectionProbe.SceneObject.GetComponent<RealtimeReflection>()!;
            world.CarryIntoBuiltScene(city.Env);
            yield return plan.Next();
        }
        else
        {
            var builder = CityBuilder.Begin(world, data);
            yield return plan.Next();

            foreach (var _ in builder.BuildPieces())
            {
                yield return plan.Next();
            }

            city = builder.Layout;
            reflection = CityLife.Dress(world, city);
            yield return plan.Next();
        }

        var showroom = GarageShowroom.Build(world, data);
        var orbit = showroom.CameraAnchor.AddComponent<RotationScript>();
        orbit.vehicleRoot = showroom.CarSlot.Transform;
        orbit.cam = showroom.Camera;
        reflection.cam = showroom.Camera;
        yield return plan.Next();

        var gm = world.CreateObject("GameManager").AddComponent<GameManagerScript>();
        gm.Env = city.Env;
        gm.Store = content.Store;
        gm.SpawnPosition = city.SpawnPosition.Transform;
        gm.Lanes = Lanes(city, data.City.RoadWidth);

        // A slow drift of the clouds: a full turn of the sky every ten minutes.
        gm.SkyboxRotationSpeed = 0.6f;
        gm.AllCarParent = showroom.Root;
        gm.MainCamera = showroom.CameraAnchor;
        var models = new SceneObject[showroom.Cars.Count];
        for (var i = 0; i < models.Length; i++)
        {
            models[i] = showroom.Cars[i].CarModel;
        }

        gm.AllCars = models;
        gm.GameplayCars = CarTemplates.Create(world, data);
        var cameras = PlayCameras.Build(world, showroom.Camera, reflection, data.City.Sky.FogEnd + 200f);
        gm.playercarcam = cameras.PlayerCarCam;
        gm.GameplayFreeLookCameras = cameras.Rigs;
        ImpactDebris.Build(world);

        var garage = world.CreateObject("Garage").AddComponent<CarLockManager>();
        var cars = new CarLockInfo[data.Cars.Count];
        for (var i = 0; i < cars.Length; i++)
        {
            var model = showroom.Cars[i];
            cars[i] = content.Economy.Cars[i].ToCarLockInfo(model.CarModel, [.. model.CarWings]);
        }

        garage.cars = cars;
        var chestObject = world.CreateObject("DailyRewards");
        chestObject.AddComponent<Engine.Audio.AudioSource>().OutputGroup = GameAudio.For(world).EffectsGroup;
        var chests = chestObject.AddComponent<Daily_Reward_Manager>();
        yield return plan.Next();

        GameUi.Build(world, gm, garage, chests, content, play);
        yield return plan.Next();

        if (play)
        {
            Coins.Place(city, content.Economy, data.City.Coins.HeightAboveSurface);
            yield return plan.Next();
        }
    }

    /// <summary>
    /// The city of the running scene when it was built from this content and is whole, else null: a scene built
    /// from it takes that city over rather than building its own.
    /// </summary>
    private static CityLayout? RunningCity(World world, ContentData data)
    {
        foreach (var root in world.Roots)
        {
            if (root.Name == CityBuilder.RootName && !root.IsDestroying && !root.IsDestroyed && !root.SurvivesSceneLoads
                && root.GetComponent<CityMap>() is { Layout: { } layout } map && ReferenceEquals(map.BuiltFrom, data)
                && layout.ReflectionProbe.SceneObject.GetComponent<RealtimeReflection>() is not null)
            {
                return layout;
            }
        }

        return null;
    }

    /// <summary>
    /// Where RESET puts the car: a lane each way on every road, between the traffic's inner lane and the parked
    /// cars of the kerb lane.
    /// </summary>
    private static StreetLanes Lanes(CityLayout city, float roadWidth)
    {
        var lanes = new List<(System.Numerics.Vector3 From, System.Numerics.Vector3 To)>(city.Roads.Count * 2);
        foreach (var road in city.Roads)
        {
            StreetLanes.AddRoad(lanes, road.From, road.To, roadWidth / 4f);
        }

        return new StreetLanes(lanes);
    }

    /// <summary>The load's pieces; <paramref name="blockRows"/> below 0 for a load that takes the running city over.</summary>
    private static SceneBuildPlan Plan(bool play, int blockRows)
    {
        const string towers = "Raising the towers…";
        const string windows = "Polishing the windows…";
        const string streets = "Laying out the streets…";
        var pieces = new List<(string, float)> { ("Switching on the city…", 12f) };
        if (blockRows >= 0)
        {
            pieces.Add((streets, 8f));
            for (var band = 0; band < CityBuilder.RoadBands; band++)
            {
                pieces.Add((streets, 46f / CityBuilder.RoadBands));
            }

            pieces.Add(("Filling the river…", 8f));
            var blockPieces = blockRows * CityBuilder.BlockPiecesPerRow;
            for (var piece = 0; piece < blockPieces; piece++)
            {
                pieces.Add((towers, 156f / blockPieces));
            }

            for (var band = 0; band < CityBuilder.ParkedBands; band++)
            {
                pieces.Add(("Parking the cars…", 27f / CityBuilder.ParkedBands));
            }

            pieces.Add(("Planting the hills…", 2f));
            for (var band = 0; band < CityBuilder.TrafficBands; band++)
            {
                pieces.Add(("Setting the traffic moving…", 26f / CityBuilder.TrafficBands));
            }

            pieces.Add(("Hanging the lights…", 6f));
        }

        pieces.AddRange(
        [
            ("Polishing the showroom…", 9f),
            ("Fuelling up the cars…", 1f),
            ("Switching on the dashboard…", 7f),
        ]);

        // The window's renderer merges and uploads the city's static geometry after the build, before the swap:
        // over the loading panel's frames it takes about twice as long as the build itself (measured under load).
        // A city taken over is on the GPU already: only the cars, the panels and the coins go up.
        var upload = blockRows >= 0 ? 680f : 40f;
        pieces.AddRange(play
            ? [("Scattering the coins…", 9f), (windows, upload), ("Almost there…", 34f)]
            : [(windows, upload), ("Almost there…", 34f)]);
        return new SceneBuildPlan([.. pieces]);
    }
}
