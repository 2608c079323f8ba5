/*
 * Turns the flight model's state into engine and wind sound for one car. At creation it looks up
 * the flight model and the physics body beside it and adds two sources, copying clips, distances
 * and mixer group into them once, so those values must be set beforehand. Play and stop calls flip
 * a shared flag, and while it is set each frame derives pitch and volume anew from engine power
 * and speed.
 */
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// Engine and wind sound of a flying car. Two looping sources follow engine power and speed; they make no
/// sound until <see cref="playAudio"/> and fall silent at <see cref="StopAudio"/>.
/// </summary>
public sealed class AeroplaneAudio : Behaviour
{
    /// <summary>Distances, Doppler levels and master volumes of the two sources.</summary>
    public sealed class AdvancedSetttings
    {
        public float engineMinDistance = 50f;
        public float engineMaxDistance = 1000f;
        public float engineDopplerLevel = 1f;
        public float engineMasterVolume = 0.5f;
        public float windMinDistance = 10f;
        public float windMaxDistance = 100f;
        public float windDopplerLevel = 1f;
        public float windMasterVolume = 0.5f;
    }

    public AudioClip? m_EngineSound;
    public AudioClip? m_WindSound;
    public float m_EngineMinThrottlePitch = 0.4f;
    public float m_EngineMaxThrottlePitch = 2f;
    public float m_EngineFwdSpeedMultiplier = 0.002f;
    public float m_WindBasePitch = 0.2f;
    public float m_WindSpeedPitchFactor = 0.004f;
    /// <summary>
    /// Speed at which the wind stops getting louder; above it only the pitch keeps rising.
    /// </summary>
    public float m_WindMaxSpeedVolume = 100f;
    public AdvancedSetttings m_AdvancedSetttings = new();
    public AudioSource? m_EngineSoundSource;
    public AudioSource? m_WindSoundSource;
    public AeroplaneController? m_Plane;
    public PhysicsBody? m_Rigidbody;
    public bool isPlayingAudio;

    /// <summary>Mixer group the two sources play through (the effects group), set by content.</summary>
    public AudioMixerGroup? OutputGroup;

    public void playAudio()
    {
        isPlayingAudio = true;
        m_EngineSoundSource?.Play();
        m_WindSoundSource?.Play();
    }

    public void StopAudio()
    {
        isPlayingAudio = false;
        m_EngineSoundSource?.Stop();
        m_WindSoundSource?.Stop();
    }

    protected override void OnCreate()
    {
        m_Plane = GetComponent<AeroplaneController>();
        m_Rigidbody = GetComponent<PhysicsBody>();
        var s = m_AdvancedSetttings;
        m_EngineSoundSource = AddSource(m_EngineSound, s.engineMinDistance, s.engineMaxDistance);
        m_WindSoundSource = AddSource(m_WindSound, s.windMinDistance, s.windMaxDistance);
    }

    protected override void OnUpdate()
    {
        // While stopped, both sources keep the pitch and volume last written to them.
        if (!isPlayingAudio || m_Plane is null || m_EngineSoundSource is null || m_WindSoundSource is null)
        {
            return;
        }

        var power = InverseLerp0(m_Plane.MaxEnginePower, m_Plane.EnginePower);
        // The speed term is added after the blend, so the pitch can pass the maximum: half power
        // at speed 50 gives 1.2 + 0.1 = 1.3, full power 2.1.
        m_EngineSoundSource.Pitch = Lerp(m_EngineMinThrottlePitch, m_EngineMaxThrottlePitch, power) + (m_Plane.ForwardSpeed * m_EngineFwdSpeedMultiplier);
        // The master volume scales the power at which the engine is loudest, not the result: with
        // maximum power 40 and 0.5, power 10 gives 0.5, and 20 or more gives 1.
        m_EngineSoundSource.Volume = InverseLerp0(m_Plane.MaxEnginePower * m_AdvancedSetttings.engineMasterVolume, m_Plane.EnginePower);

        // Without a physics body the speed counts as 0, which leaves the wind at its base pitch
        // and zero volume.
        var speed = m_Rigidbody?.Velocity.Length() ?? 0f;
        m_WindSoundSource.Pitch = m_WindBasePitch + (speed * m_WindSpeedPitchFactor);
        // Here the master volume is a ceiling: speed 50 gives 0.5 × 0.5 = 0.25, and from 100 on it
        // stays at 0.5.
        m_WindSoundSource.Volume = InverseLerp0(m_WindMaxSpeedVolume, speed) * m_AdvancedSetttings.windMasterVolume;
    }

    /// <summary>x / b clamped to 0..1, and 0 when b is 0.</summary>
    private static float InverseLerp0(float b, float x) => b == 0f ? 0f : Math.Clamp(x / b, 0f, 1f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private AudioSource AddSource(AudioClip? clip, float minDistance, float maxDistance)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        // Keeps the source quiet until playAudio starts it.
        source.PlayOnAwake = false;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.SpatialBlend = 1f;
        source.OutputGroup = OutputGroup;
        return source;
    }
}
