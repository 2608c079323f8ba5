using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Game.scenes.city;

/// <summary>
/// The world behaviours placed on the built city: the river's water trigger sends the player's car back to the
/// spawn point, the police car's light bar flashes and wails (a 3D siren on the effects group), the tower
/// beacons' flares blink, the water reflects the camera that draws, and a bed of traffic noise plays on the
/// effects group so the effects volume is heard everywhere in the city.
/// </summary>
public static class CityLife
{
    public const string AmbienceName = "TrafficAmbience";

    public const string RipplesName = "WaterRipples";

    /// <summary>Seconds of one red-blue cycle of the light bar.</summary>
    private const float SirenCycleSeconds = 0.5f;

    public static RealtimeReflection Dress(World world, CityLayout city)
    {
        city.Water.AddComponent<CollideWithWater>();
        var sounds = GameAudio.Sounds;
        var effects = GameAudio.For(world).EffectsGroup;
        if (city.PoliceCar?.Find("LightBar") is { } bar)
        {
            bar.AddComponent<Animator>().Controller = SirenLights();
            var siren = bar.AddComponent<AudioSource>();
            siren.Clip = sounds.PoliceSiren;
            siren.Loop = true;
            siren.PlayOnAwake = true;
            siren.Volume = 0.55f;
            siren.SpatialBlend = 1f;
            siren.MinDistance = 10f;
            siren.MaxDistance = 160f;
            siren.OutputGroup = effects;
            bar.AddComponent<SirenHandler>();
        }

        foreach (var beacon in city.Beacons)
        {
            if (beacon.GetComponent<LensFlare>() is { } flare)
            {
                beacon.AddComponent<EnableDisableFlayer>().flayer = flare;
            }
        }

        var ambience = city.Env.CreateChild(AmbienceName).AddComponent<AudioSource>();
        ambience.Clip = sounds.TrafficAmbience;
        ambience.Loop = true;
        ambience.PlayOnAwake = true;
        ambience.Volume = 0.35f;
        ambience.OutputGroup = effects;

        return LiveWater(city);
    }

    /// <summary>The river's surface drifts and mirrors the camera that draws (in the game and the city preview alike).</summary>
    public static RealtimeReflection LiveWater(CityLayout city)
    {
        city.Env.CreateChild(RipplesName).AddComponent<ScrollTexture>().Target = city.WaterMaterial;
        var reflection = city.ReflectionProbe.SceneObject.AddComponent<RealtimeReflection>();
        reflection.height = city.ReflectionProbe.PlaneHeight;
        return reflection;
    }

    /// <summary>The light bar's animation: red and blue lamps take turns, forever.</summary>
    private static AnimatorController SirenLights()
    {
        var half = SirenCycleSeconds / 2f;
        var clip = new AnimationClip("SirenFlash", [
            new AnimationTrack(CityBuilder.SirenRedName, TrackProperty.Active, [Keyframe.Scalar(0f, 1f), Keyframe.Scalar(half, 0f), Keyframe.Scalar(SirenCycleSeconds, 0f)]),
            new AnimationTrack(CityBuilder.SirenBlueName, TrackProperty.Active, [Keyframe.Scalar(0f, 0f), Keyframe.Scalar(half, 1f), Keyframe.Scalar(SirenCycleSeconds, 1f)]),
        ], loop: true);
        return new AnimatorController("Siren", [new AnimatorState("Flash", clip)]);
    }
}
