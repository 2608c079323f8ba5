using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// Runs the physics library's contact code once, in a throwaway world, before any scene plays. Its first
/// contact of each kind otherwise compiles a few hundred methods in the middle of play: the first landing
/// on a street, the first coin picked up or the first wheel sweep stalled a frame.
/// </summary>
internal static class ContactWarmUp
{
    private static int _done;

    public static void RunOnce()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
        {
            return;
        }

        using var world = new Jitter2.World();
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(new BoxShape(20f, 1f, 20f));

        // A car-like body (a shape placed inside it, as colliders are), a ball and a capsule: every shape
        // pairing the game meets, placed touching the ground and each other so that a few steps make, keep
        // and solve their contacts (dropped from a height they would take many more steps).
        Place(world, new TransformedShape(new BoxShape(1.8f, 0.8f, 4f), new JVector(0f, 0.2f, 0f), JMatrix.Identity), new JVector(0f, 0.69f, 0f));
        Place(world, new SphereShape(0.5f), new JVector(0.4f, 1.68f, 0.5f));
        Place(world, new CapsuleShape(0.3f, 1f), new JVector(0.4f, 2.6f, 0.5f));
        for (var i = 0; i < 4; i++)
        {
            world.Step(1f / 60f, false);
        }

        // The wheels' sweeps and the game's rays, which first run when a car is placed.
        var from = new JVector(5f, 3f, 5f);
        var down = new JVector(0f, -1f, 0f);
        world.DynamicTree.SweepCastSphere(0.35f, from, down, 10f, null, null, out _, out _, out _, out _, out _);
        world.DynamicTree.RayCast(from, down, 10f, null, null, out _, out _, out _);

        // A deep overlap is refined by a polytope expansion whose storage (36 KB) the library makes on the
        // first one of a thread: otherwise the first coin the car drives through, in play.
        var box = new BoxShape(1f);
        var identity = JQuaternion.Identity;
        NarrowPhase.MprEpa(box, box, identity, identity, JVector.Zero, new JVector(0.1f, 0f, 0f), out _, out _, out _, out _, epaThreshold: 0f);
    }

    private static void Place(Jitter2.World world, RigidBodyShape shape, JVector at)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = at;
    }
}
