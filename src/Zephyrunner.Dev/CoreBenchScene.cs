using Zephyrunner.Engine.Core;

namespace Zephyrunner.Dev;

/// <summary>
/// The frame loop under load: 10,000 active components with an every-frame callback and 1,000 delayed calls
/// pending at any time. What it measures is the engine's own overhead per frame.
/// </summary>
public static class CoreBenchScene
{
    public const int Components = 10_000;
    public const int PendingCalls = 1_000;

    public static void Build(World world)
    {
        var root = world.CreateObject("CoreBench");
        for (var i = 0; i < Components; i++)
        {
            var o = root.CreateChild("Spinner");
            var s = o.AddComponent<Spinner>();
            s.Phase = i;
        }

        var scheduler = root.AddComponent<CallKeeper>();
        scheduler.Calls = PendingCalls;
    }

    private sealed class Spinner : Behaviour
    {
        public float Phase;

        protected override void OnUpdate()
        {
            Phase += Time.DeltaTime;
            if (Phase > 1000f)
            {
                Phase -= 1000f;
            }
        }
    }

    /// <summary>Keeps a steady number of one-shot delayed calls pending: each call schedules its successor.</summary>
    private sealed class CallKeeper : Behaviour
    {
        public int Calls;
        public int Fired;

        protected override void OnStart()
        {
            for (var i = 0; i < Calls; i++)
            {
                // Spread over a second so a few fall due every frame.
                Invoke(nameof(Tick), (i % 60) / 60f + 0.5f);
            }
        }

        private void Tick()
        {
            Fired++;
            Invoke(nameof(Tick), 1f);
        }
    }
}
