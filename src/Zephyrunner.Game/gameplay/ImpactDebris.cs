using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// Sparks and dust thrown where the car hits or scrapes something: a fixed pool of small pieces made once,
/// flung out from the contact point along the surface's normal, falling, shrinking and going out. A burst
/// when the pool is busy takes the pieces that have least life left. Allocates nothing once built.
/// </summary>
public sealed class ImpactDebris : Behaviour
{
    public const int PoolSize = 48;

    private const float Gravity = 9.81f;

    private readonly Piece[] _pieces = new Piece[PoolSize];
    private Material? _sparks;
    private Material? _dust;
    private uint _seed = 0x9E3779B9u;

    /// <summary>Pieces in flight now (for tests and the state report).</summary>
    public int Live { get; private set; }

    /// <summary>Makes the scene's pool, every piece hidden.</summary>
    public static ImpactDebris Build(World world)
    {
        var root = world.CreateObject("ImpactDebris");
        var debris = root.AddComponent<ImpactDebris>();
        var mesh = MeshBuilder.Box(new Vector3(1f, 1f, 1f), name: "debris");
        debris._sparks = new Material("Sparks") { Color = new Color(1f, 0.78f, 0.35f), Emission = new Color(1f, 0.62f, 0.2f), Unlit = true };
        debris._dust = new Material("Dust") { Color = new Color(0.62f, 0.58f, 0.52f, 0.55f), Transparent = true };
        for (var i = 0; i < PoolSize; i++)
        {
            var o = root.CreateChild("Piece");
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = debris._sparks;
            r.CastShadows = false;
            r.Enabled = false;
            debris._pieces[i] = new Piece { Renderer = r };
        }

        return debris;
    }

    /// <summary>
    /// Throws <paramref name="count"/> pieces from <paramref name="point"/>, spread round <paramref name="normal"/>
    /// at up to <paramref name="speed"/> m/s: bright sparks that fly fast and go out quickly, or slow, swelling dust.
    /// </summary>
    public void Burst(Vector3 point, Vector3 normal, int count, float speed, bool sparks)
    {
        if (normal.LengthSquared() < 1e-6f)
        {
            normal = Vector3.UnitY;
        }

        normal = Vector3.Normalize(normal);
        for (var n = 0; n < count; n++)
        {
            ref var p = ref _pieces[Weakest()];
            var spread = new Vector3(Random01() - 0.5f, Random01() - 0.5f, Random01() - 0.5f) * 1.6f;
            var direction = Vector3.Normalize(normal + spread + new Vector3(0f, sparks ? 0.3f : 0.5f, 0f));
            p.Position = point + (normal * 0.05f);
            p.Velocity = direction * speed * (0.35f + (0.65f * Random01()));
            p.Life = p.Span = sparks ? 0.35f + (0.35f * Random01()) : 0.7f + (0.6f * Random01());
            p.Size = sparks ? 0.05f + (0.04f * Random01()) : 0.18f + (0.14f * Random01());
            p.Sparks = sparks;
            p.Renderer.Material = sparks ? _sparks : _dust;
            if (!p.Renderer.Enabled)
            {
                p.Renderer.Enabled = true;
                Live++;
            }

            Place(ref p);
        }
    }

    protected override void OnUpdate()
    {
        if (Live == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        for (var i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (!p.Renderer.Enabled)
            {
                continue;
            }

            p.Life -= dt;
            if (p.Life <= 0f)
            {
                p.Renderer.Enabled = false;
                Live--;
                continue;
            }

            // Sparks fall almost freely; dust hangs in the air and drifts to a stop.
            p.Velocity.Y -= Gravity * (p.Sparks ? 1f : 0.15f) * dt;
            p.Velocity *= MathF.Exp((p.Sparks ? -0.8f : -3f) * dt);
            p.Position += p.Velocity * dt;
            Place(ref p);
        }
    }

    private static void Place(ref Piece p)
    {
        var age = 1f - (p.Life / p.Span);
        var size = p.Sparks ? p.Size * (1f - (age * age)) : p.Size * (0.6f + (1.4f * age)) * (1f - (age * age * age));
        var t = p.Renderer.Transform;
        t.Position = p.Position;

        // A spark is a streak along its flight; dust a tumbling puff.
        var stretch = p.Sparks ? 1f + MathF.Min(p.Velocity.Length() * 0.06f, 3f) : 1f;
        t.LocalScale = new Vector3(size, size, size * stretch);
        if (p.Sparks && p.Velocity.LengthSquared() > 0.01f)
        {
            t.Rotation = LookAlong(Vector3.Normalize(p.Velocity));
        }
        else if (!p.Sparks)
        {
            t.Rotation = Quaternion.CreateFromYawPitchRoll(age * 3f, age * 2f, 0f);
        }
    }

    private static Quaternion LookAlong(Vector3 forward)
    {
        var up = MathF.Abs(forward.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        return Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, forward, up));
    }

    private int Weakest()
    {
        var best = 0;
        var least = float.MaxValue;
        for (var i = 0; i < _pieces.Length; i++)
        {
            var life = _pieces[i].Renderer.Enabled ? _pieces[i].Life : -1f;
            if (life < least)
            {
                least = life;
                best = i;
                if (life < 0f)
                {
                    break;
                }
            }
        }

        return best;
    }

    private float Random01()
    {
        // xorshift: the same cheap noise every run, no allocation.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    private struct Piece
    {
        public MeshRenderer Renderer;
        public Vector3 Position;
        public Vector3 Velocity;
        public float Life;
        public float Span;
        public float Size;
        public bool Sparks;
    }
}
