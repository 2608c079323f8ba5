using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.content.scene;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.content;

/// <summary>
/// Build index 1: the garage and the city in one scene, rebuilt on every garage↔play switch. It holds the
/// city ("Env") with its world behaviours, the garage showroom ("Showroom", the menu camera orbiting the car
/// on the turntable), one drivable car template per content car, the play cameras, the coins (in play only),
/// the canvas with every panel, and the managers: "GameManager", "Garage" (the cars, prices and cash),
/// "DailyRewards", and the sound and ad managers, whose first instances outlive this scene.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Builds the scene in pieces for the loading panel. The weights are the pieces' medians of a warm build,
    /// in milliseconds measured on a development machine, so the bar moves evenly: the blocks are the biggest
    /// part, so they come in bands. The last piece is the swap itself: the old scene destroyed, the new woken.
    /// </summary>
    public static IEnumerable<SceneBuildStep> Build(World world, GameContent content)
    {
        var play = GameManagerScript.IsGamePlay;
        var plan = Plan(play);
        yield return plan.Start();

        // Once per run, behind the first loading bar rather than at the first landing in play.
        PhysicsWorld.WarmUp();
        GameAudio.CreateSoundManager(world);
        world.CreateObject(ConsentScene.AdManagerName).AddComponent<AdManagerScript>();
        var data = content.Data;
        var builder = CityBuilder.Begin(world, data);
        foreach (var _ in builder.BuildPieces())
        {
            yield return plan.Next();
        }

        var city = builder.Layout;
        var reflection = CityLife.Dress(world, city);
        var showroom = GarageShowroom.Build(world, data);
        var orbit = showroom.CameraAnchor.AddComponent<RotationScript>();
        orbit.vehicleRoot = showroom.CarSlot.Transform;
        orbit.cam = showroom.Camera;
        reflection.cam = showroom.Camera;
        yield return plan.Next();

        var gm = world.CreateObject("GameManager").AddComponent<GameManagerScript>();
        gm.Env = city.Env;
        gm.SpawnPosition = city.SpawnPosition.Transform;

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

    private static SceneBuildPlan Plan(bool play)
    {
        const string towers = "Raising the towers…";
        const string windows = "Polishing the windows…";
        (string, float)[] pieces =
        [
            ("Laying out the streets…", 55f),
            ("Filling the river…", 8f),
            (towers, 39f),
            (towers, 39f),
            (towers, 26f),
            (towers, 52f),
            ("Parking the cars…", 68f),
            ("Setting the traffic moving…", 26f),
            ("Polishing the showroom…", 9f),
            ("Fuelling up the cars…", 1f),
            ("Switching on the dashboard…", 7f),
        ];
        // The window's renderer merges and uploads the city's static geometry after the build, before the swap:
        // over the loading panel's frames it takes about twice as long as the build itself (measured under load).
        (string, float)[] end = play
            ? [("Scattering the coins…", 9f), (windows, 680f), ("Almost there…", 34f)]
            : [(windows, 680f), ("Almost there…", 34f)];
        return new SceneBuildPlan([.. pieces, .. end]);
    }
}
