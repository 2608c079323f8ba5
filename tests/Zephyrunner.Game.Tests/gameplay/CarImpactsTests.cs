/*
 * Sends a car into a wall head-on, then along one at a shallow angle, and checks the sounds,
 * debris, sparks and camera shake that follow. Rig puts the impact component, the debris and a
 * chase camera into the world of one driving fixture. The tests set the body's velocity directly
 * and advance the street one step at a time. They keep peak values while stepping, because shake
 * and debris die away and a single reading at the end would miss them.
 */
using System.Numerics;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.Tests.platform;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>A car on a flat street sent into a wall across it, or along a wall beside it, with a chase camera watching.</summary>
public sealed class CarImpactsTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Impacts = CarImpacts.Attach(Street.Car.SceneObject, new AudioMixer("effects").AddGroup("Effects", "SFXVolume"));
            Debris = ImpactDebris.Build(Street.World);
            var lens = Street.World.CreateObject("ChaseCamera");
            lens.AddComponent<Camera>();
            Chase = lens.AddComponent<VehicleCamera>();
            Street.Steps(10);
        }

        /// <summary>
        /// Initialised before the constructor body runs, so the constructor can already use the car
        /// and the world.
        /// </summary>
        public DrivingFixture Street { get; } = new();

        public CarImpacts Impacts { get; }

        public ImpactDebris Debris { get; }

        public VehicleCamera Chase { get; }

        /// <summary>Volume scales of the impact sounds queued since the last call.</summary>
        public float[] TakeImpactSounds()
        {
            var source = Impacts.ImpactSource!;
            // ToArray copies the scales before the queue is cleared; a lazy query would run after
            // the clear and return nothing.
            var heard = source.PendingOneShots.Where(s => s.Clip == GameSounds.Shared.Impact).Select(s => s.VolumeScale).ToArray();
            source.PendingOneShots.Clear();
            return heard;
        }
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(4f, true)]
    [InlineData(9f, true)]
    [InlineData(22f, true)]
    public void A_hit_above_walking_pace_sounds_throws_debris_and_shakes_the_camera_the_more_the_harder(float speed, bool heard)
    {
        var rig = new Rig();
        // The wall is 1 deep and centred at z = -8, so its near face stands at z = -7.5, across
        // the car's way along -z.
        rig.Street.Box("Wall", new Vector3(0f, 3f, -8f), new Vector3(30f, 6f, 1f));
        rig.TakeImpactSounds();
        rig.Street.Body.Velocity = new Vector3(0f, 0f, -speed);

        var shook = 0f;
        var debris = 0;
        // Stops at the first counted hit. In the slow case no hit is ever counted, so the full 150
        // steps run out.
        for (var i = 0; i < 150 && rig.Impacts.Hits == 0; i++)
        {
            rig.Street.Steps(1);
            shook = MathF.Max(shook, rig.Chase.Shaking);
            debris = Math.Max(debris, rig.Debris.Live);
        }

        // One step past the hit, so that a shake or debris which shows only after the hit was
        // counted still enters the peaks.
        rig.Street.Steps(1);
        shook = MathF.Max(shook, rig.Chase.Shaking);
        debris = Math.Max(debris, rig.Debris.Live);
        var sounds = rig.TakeImpactSounds();
        Assert.Equal(heard, sounds.Length > 0);
        if (!heard)
        {
            Assert.Equal((0, 0f, 0), (rig.Impacts.Hits, shook, debris));
            return;
        }

        Assert.Single(sounds);
        var hit = rig.Impacts.LastHitSpeed;
        // The car may lose speed on its way to the wall: launched at 9, it must hit at between 6.3
        // and 9.45.
        Assert.InRange(hit, speed * 0.7f, speed * 1.05f);
        // Strength runs from 0 at ImpactSpeed to 1 at FullImpactSpeed, so a hit halfway between
        // them gives 0.5 and a harder one than the upper speed stays at 1.
        var strength = Math.Clamp((hit - CarImpacts.ImpactSpeed) / (CarImpacts.FullImpactSpeed - CarImpacts.ImpactSpeed), 0f, 1f);
        Assert.Equal(CarImpacts.HitVolume(strength), sounds[0], 3);
        Assert.True(shook > 0.2f, $"the camera shook only {shook:0.00}");
        Assert.True(debris >= 4, $"only {debris} pieces of debris");

        // The shake and the debris die away.
        rig.Street.Steps(120);
        Assert.Equal(0f, rig.Chase.Shaking);
        Assert.Equal(0, rig.Debris.Live);
    }

    [Fact]
    public void Sliding_along_a_wall_scrapes_with_sparks_until_the_car_leaves_it()
    {
        var rig = new Rig();
        var street = rig.Street;
        street.Box("Wall", new Vector3(3.5f, 3f, -150f), new Vector3(1f, 6f, 300f));

        // At 50 km/h, a few degrees off the wall's line towards it: the front corner meets it and the side slides on.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.12f);
        street.Car.Transform.Rotation = heading;
        // Turned by the same rotation as the car, so it moves the way it points: about 1.7 towards
        // the wall and 13.9 along it.
        street.Body.Velocity = Vector3.Transform(new Vector3(0f, 0f, -14f), heading);
        street.Steps(2);
        var scraped = 0;
        var loudest = 0f;
        var sparks = 0;
        var highest = 0f;
        for (var i = 0; i < 120; i++)
        {
            street.Car.InputOverride = new VehicleInput(0.8f, 0f, 0.5f, false);
            street.Steps(1);
            scraped += rig.Impacts.Scraping ? 1 : 0;
            loudest = MathF.Max(loudest, rig.Impacts.ScrapeSource!.Volume);
            sparks = Math.Max(sparks, rig.Debris.Live);
            highest = MathF.Max(highest, street.Body.Position.Y);
        }

        // A wheel rubbing the wall does not count it as ground and climb it.
        Assert.True(highest < 0.2f, $"the car rode {highest:0.00} m up the wall");
        Assert.True(scraped > 20, $"sliding along the wall scraped for only {scraped} steps");
        Assert.True(rig.Impacts.ScrapeSource!.IsPlaying);
        Assert.True(loudest > 0.4f, $"the scrape played at only {loudest:0.00}");
        Assert.True(sparks > 0, "the scrape threw no sparks");

        street.Car.InputOverride = default(VehicleInput);
        // The negative X carries the car away from the wall, which stands on the +X side, so the
        // scrape has to end within the 60 steps.
        street.Body.Velocity = new Vector3(-4f, 0f, -10f);
        street.Steps(60);
        Assert.False(rig.Impacts.Scraping);
        Assert.False(rig.Impacts.ScrapeSource.IsPlaying);
    }
}
