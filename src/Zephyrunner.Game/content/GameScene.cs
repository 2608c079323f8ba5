using Zephyrunner.Engine.Core;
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
    public static void Build(World world, GameContent content)
    {
        GameAudio.CreateSoundManager(world);
        world.CreateObject(ConsentScene.AdManagerName).AddComponent<AdManagerScript>();
        var play = GameManagerScript.IsGamePlay;
        var data = content.Data;

        var city = CityBuilder.Build(world, data);
        var reflection = CityLife.Dress(world, city);
        var showroom = GarageShowroom.Build(world, data);
        var orbit = showroom.CameraAnchor.AddComponent<RotationScript>();
        orbit.vehicleRoot = showroom.CarSlot.Transform;
        orbit.cam = showroom.Camera;
        reflection.cam = showroom.Camera;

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
        GameUi.Build(world, gm, garage, chests, content, play);

        if (play)
        {
            Coins.Place(city, content.Economy, data.City.Coins.HeightAboveSurface);
        }
    }
}
