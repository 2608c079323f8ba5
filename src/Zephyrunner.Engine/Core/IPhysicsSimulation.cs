namespace Zephyrunner.Engine.Core;

/// <summary>Steps the physics simulation; the frame loop calls it once per due physics step.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation one fixed step and raises the trigger callbacks it found.</summary>
    void Step(float dt);

    /// <summary>Places drawn bodies between their last two steps (0 = last step, 1 = next).</summary>
    void Interpolate(float alpha);
}
