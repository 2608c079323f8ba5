using System.Numerics;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// Makes the car's knocks read on screen and in the ears: a hit at more than <see cref="ImpactSpeed"/> into a
/// surface plays the impact sound, louder and deeper the harder it was, throws sparks (hard hits) or dust at
/// the contact point and shakes the chase camera; sliding along a wall plays the scrape loop, following the
/// speed along it, and trails sparks. The sounds go through the effects group, on a source of their own
/// outside "All Audio Sources", so a knock in flight is heard too. Nothing here allocates in a frame.
/// </summary>
public sealed class CarImpacts : Behaviour
{
    /// <summary>Speed into a surface from which a contact counts as a hit, m/s (about 5 km/h).</summary>
    public const float ImpactSpeed = 1.5f;

    /// <summary>Speed into a surface of a full-strength hit (loudest sound, strongest shake), m/s (about 65 km/h).</summary>
    public const float FullImpactSpeed = 18f;

    /// <summary>Speed along a wall from which touching it scrapes, m/s.</summary>
    public const float ScrapeSpeed = 2.5f;

    /// <summary>A hard hit throws sparks from this speed into the surface; softer ones raise dust.</summary>
    private const float SparkSpeed = 5f;

    /// <summary>Seconds the engine and tyres take to come back after a knock pulled them down.</summary>
    private const float DuckSeconds = 0.5f;

    /// <summary>Seconds after a hit in which a weaker one (the same crash settling) stays silent.</summary>
    private const float Rehit = 0.25f;

    /// <summary>Seconds a scrape keeps sounding after the last step it touched, so a bumpy wall does not stutter.</summary>
    private const float ScrapeHold = 0.12f;

    /// <summary>How far out from the flanks the scrape feelers reach, metres.</summary>
    private const float SideFeel = 0.08f;

    // Surfaces this close to level are ground: sliding on them is not scraping.
    private const float FloorNormalY = 0.7f;

    private readonly BodyContact[] _contacts = new BodyContact[16];
    private PhysicsBody? _body;
    private VehicleController? _controller;
    private ImpactDebris? _debris;
    private bool _lookedForDebris;
    private float _sinceHit = float.MaxValue;
    private float _lastHitSpeed;
    private float _scrapeFor;
    private float _scrapeSpeed;
    private Vector3 _scrapePoint;
    private Vector3 _scrapeNormal;
    private float _sparkDue;
    private float _halfWidth = -1f;
    private float _halfLength;
    private float _sideHeight;

    /// <summary>One-shot source of the impact sound.</summary>
    public AudioSource? ImpactSource;

    /// <summary>Looping source of the scrape.</summary>
    public AudioSource? ScrapeSource;

    /// <summary>Hits heard so far (for tests and the state report).</summary>
    public int Hits { get; private set; }

    /// <summary>Speed into the surface of the last hit, m/s.</summary>
    public float LastHitSpeed => _lastHitSpeed;

    /// <summary>The car is scraping along something now.</summary>
    public bool Scraping => _scrapeFor > 0f;

    /// <summary>Gives a car its impact and scrape sources on the effects group.</summary>
    public static CarImpacts Attach(SceneObject car, AudioMixerGroup effects)
    {
        var impacts = car.AddComponent<CarImpacts>();
        var sounds = GameAudio.Sounds;
        var holder = car.CreateChild("Impact Sounds");
        impacts.ImpactSource = holder.AddComponent<AudioSource>();
        impacts.ImpactSource.OutputGroup = effects;
        impacts.ImpactSource.Clip = sounds.Impact;
        impacts.ScrapeSource = holder.AddComponent<AudioSource>();
        impacts.ScrapeSource.OutputGroup = effects;
        impacts.ScrapeSource.Clip = sounds.Scrape;
        impacts.ScrapeSource.Loop = true;
        impacts.ScrapeSource.Volume = 0f;
        return impacts;
    }

    protected override void OnFixedUpdate()
    {
        _body ??= GetComponent<PhysicsBody>();
        if (_body is not { } body)
        {
            return;
        }

        var dt = Time.DeltaTime;
        _sinceHit += dt;
        _scrapeFor = MathF.Max(0f, _scrapeFor - dt);

        // What the last step's contacts and wheels did to the car's speed (braking or cornering at 1 g is 0.16 m/s a
        // step): a glancing corner bounces off within the step and leaves no contact to look at, only this.
        var change = body.StepVelocityChange;
        var knock = change.Length();
        var count = body.GetContacts(_contacts);
        var along = 0f;
        for (var i = 0; i < count; i++)
        {
            var c = _contacts[i];
            if (c.Normal.Y > FloorNormalY)
            {
                continue;
            }

            var velocity = body.GetPointVelocityBeforeStep(c.Point);
            var into = -Vector3.Dot(velocity, c.Normal);
            var slide = (velocity + (c.Normal * into)).Length();
            if (slide > along)
            {
                along = slide;
                _scrapePoint = c.Point;
                _scrapeNormal = c.Normal;
            }
        }

        if (knock > ImpactSpeed && (_sinceHit > Rehit || knock > _lastHitSpeed * 1.5f))
        {
            var normal = change / knock;
            Hit(ContactPoint(body, normal, count), normal, knock);
        }

        if (along < ScrapeSpeed)
        {
            along = SideTouch(body, along);
        }

        if (along > ScrapeSpeed)
        {
            _scrapeFor = ScrapeHold;
            _scrapeSpeed = along;
        }
    }

    /// <summary>
    /// A car sliding along a wall keeps a hair's breadth from it and, as the touch moves along the flank, often
    /// leaves no contact behind: feelers a few centimetres out from the flanks, at the front and the back, find the
    /// wall instead. Returns the speed along what they touched, or <paramref name="along"/> when they touch nothing.
    /// </summary>
    private float SideTouch(PhysicsBody body, float along)
    {
        if (_halfWidth < 0f)
        {
            MeasureBody();
        }

        var speed = body.Velocity;
        if (_halfWidth <= 0f || speed.LengthSquared() < ScrapeSpeed * ScrapeSpeed)
        {
            return along;
        }

        var t = Transform;
        var physics = PhysicsWorld.Of(World);
        var centre = t.Position + (t.Up * _sideHeight);
        for (var i = 0; i < 4; i++)
        {
            var side = (i & 1) == 0 ? t.Right : -t.Right;
            var from = centre + (t.Forward * ((i & 2) == 0 ? _halfLength : -_halfLength));
            if (!physics.Raycast(from, side, _halfWidth + SideFeel, out var hit, ~0, body) || hit.Normal.Y > FloorNormalY)
            {
                continue;
            }

            var slide = (speed - (hit.Normal * Vector3.Dot(speed, hit.Normal))).Length();
            if (slide > along)
            {
                along = slide;
                _scrapePoint = hit.Point;
                _scrapeNormal = hit.Normal;
            }
        }

        return along;
    }

    /// <summary>The body's half width and the feelers' places along it and up it, from its box colliders.</summary>
    private void MeasureBody()
    {
        _halfWidth = 0f;
        foreach (var box in SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            var local = Transform.InverseTransformPoint(box.Transform.TransformPoint(box.Center));
            if ((box.Size.X / 2f) + MathF.Abs(local.X) > _halfWidth)
            {
                _halfWidth = (box.Size.X / 2f) + MathF.Abs(local.X);
                _halfLength = box.Size.Z * 0.35f;
                _sideHeight = local.Y;
            }
        }
    }

    /// <summary>Where the car touched, pushed along <paramref name="normal"/>: the contact nearest that side, or the car's surface that way.</summary>
    private Vector3 ContactPoint(PhysicsBody body, Vector3 normal, int count)
    {
        var best = -1;
        var bestDot = 0.3f;
        for (var i = 0; i < count; i++)
        {
            var d = Vector3.Dot(_contacts[i].Normal, normal);
            if (d > bestDot)
            {
                bestDot = d;
                best = i;
            }
        }

        if (best >= 0)
        {
            return _contacts[best].Point;
        }

        var centre = body.WorldCenterOfMass;
        return PhysicsWorld.Of(World).Raycast(centre - (normal * 4f), normal, 4f, out var hit, ~0, null) && hit.Collider.SceneObject.GetComponentInParent<PhysicsBody>() == body
            ? hit.Point
            : centre - (normal * 1f);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (ScrapeSource is { } scrape)
        {
            var target = Scraping ? Math.Clamp(_scrapeSpeed / 20f, 0.25f, 1f) : 0f;
            scrape.Volume = MathUtil.Lerp(scrape.Volume, target, Math.Clamp(18f * dt, 0f, 1f));
            scrape.Pitch = 0.8f + (0.5f * Math.Clamp(_scrapeSpeed / 25f, 0f, 1f));
            if (scrape.Volume > 0.01f && !scrape.IsPlaying)
            {
                scrape.Play();
            }
            else if (scrape.Volume <= 0.01f && scrape.IsPlaying)
            {
                scrape.Stop();
            }
        }

        if (!Scraping || Debris() is not { } debris)
        {
            return;
        }

        // A scrape trails sparks, more of them the faster it goes.
        _sparkDue -= dt;
        if (_sparkDue <= 0f)
        {
            _sparkDue = 0.12f - (0.08f * Math.Clamp(_scrapeSpeed / 25f, 0f, 1f));
            debris.Burst(_scrapePoint, _scrapeNormal, 2, 2f + (0.25f * _scrapeSpeed), sparks: true);
        }
    }

    protected override void OnDisable()
    {
        _scrapeFor = 0f;
        if (ScrapeSource is { IsPlaying: true } scrape)
        {
            scrape.Volume = 0f;
            scrape.Stop();
        }
    }

    /// <summary>The knock's loudness for a hit of <paramref name="strength"/> (0..1): even a bump at walking pace is plainly heard.</summary>
    public static float HitVolume(float strength) => 0.6f + (0.4f * strength);

    private void Hit(Vector3 point, Vector3 normal, float speed)
    {
        _sinceHit = 0f;
        _lastHitSpeed = speed;
        Hits++;
        var strength = Math.Clamp((speed - ImpactSpeed) / (FullImpactSpeed - ImpactSpeed), 0f, 1f);
        if (ImpactSource is { } source && source.Clip is { } clip)
        {
            // Harder hits are louder and deeper: a tap clicks, a crash booms.
            source.Pitch = 1.25f - (0.45f * strength);
            source.PlayOneShot(clip, HitVolume(strength));

            // The engine at full throttle is as loud as a knock: it steps back while the knock sounds.
            _controller ??= GetComponent<VehicleController>();
            _controller?.DuckSounds(0.55f + (0.35f * strength), DuckSeconds);
        }

        if (Debris() is { } debris)
        {
            var sparks = speed > SparkSpeed && normal.Y <= FloorNormalY;
            debris.Burst(point, normal, sparks ? 6 + (int)(14f * strength) : 4 + (int)(6f * strength), sparks ? 4f + (8f * strength) : 1.5f + (2f * strength), sparks);
        }

        VehicleCamera.Current?.Shake(0.25f + (0.75f * strength));
    }

    private ImpactDebris? Debris()
    {
        if (!_lookedForDebris || _debris is { IsAlive: false })
        {
            _lookedForDebris = true;
            _debris = World.FindComponent<ImpactDebris>();
        }

        return _debris;
    }
}
