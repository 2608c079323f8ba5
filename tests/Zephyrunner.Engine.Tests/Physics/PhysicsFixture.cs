using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Tests.Physics;

/// <summary>A world with physics installed, stepped one physics step per frame, and a few scene helpers.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        World = new World();
        Physics = PhysicsWorld.Install(World);
        Host = new HeadlessHost(World);
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public HeadlessHost Host { get; }

    public void Dispose() => World.Dispose();

    /// <summary>Runs whole physics steps (one frame each).</summary>
    public void Steps(int count) => Host.Step(count, GameTime.FixedStep);

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / GameTime.FixedStep));

    /// <summary>A static box whose top face is at height <paramref name="top"/>.</summary>
    public BoxCollider Ground(float top = 0f, float size = 200f, float thickness = 1f)
    {
        var ground = World.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, top - (thickness / 2f), 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, thickness, size);
        return box;
    }

    public PhysicsBody Box(string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return body;
    }
}
