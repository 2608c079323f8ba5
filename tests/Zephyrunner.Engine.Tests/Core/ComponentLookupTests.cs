using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Tests.Core;

/// <summary>Finding a component by its own class, a base class or an interface.</summary>
public sealed class ComponentLookupTests
{
    private interface ISpinning;

    private abstract class Part : Behaviour;

    private class Wheel : Part, ISpinning;

    private sealed class RimWheel : Wheel;

    private sealed class Seat : Behaviour;

    private sealed class Mirror : Behaviour;

    [Fact]
    public void A_lookup_finds_the_first_component_that_is_of_the_queried_type()
    {
        var world = new World();
        var car = world.CreateObject("Car");
        var seat = car.AddComponent<Seat>();
        var rim = car.AddComponent<RimWheel>();
        var child = car.CreateChild("Door");
        var wheel = child.AddComponent<Wheel>();

        // Sealed, open and abstract classes, an interface, and the engine's own bases.
        Assert.Same(rim, car.GetComponent<RimWheel>());
        Assert.Same(rim, car.GetComponent<Wheel>());
        Assert.Same(rim, car.GetComponent<Part>());
        Assert.Same(rim, car.GetComponent<ISpinning>());
        Assert.Same(seat, car.GetComponent<Seat>());
        Assert.Same(seat, car.GetComponent<Behaviour>());
        Assert.Same(seat, car.GetComponent<Component>());
        Assert.Same(seat, car.GetComponent<object>());
        Assert.Null(car.GetComponent<Mirror>());

        // An open class matches itself and its subclasses, not its base's other subclasses.
        Assert.Same(wheel, child.GetComponent<Wheel>());
        Assert.Null(child.GetComponent<RimWheel>());
        Assert.Null(child.GetComponent<Seat>());
        Assert.Same(wheel, child.GetComponentInParent<ISpinning>());
        Assert.Same(seat, child.GetComponentInParent<Seat>());

        var wheels = new List<Wheel>();
        car.CollectInChildren(wheels, includeInactive: false);
        Assert.Equal([rim, wheel], wheels);
        Assert.Same(rim, world.FindComponent<Wheel>());
        Assert.Same(wheel, world.FindComponents<Wheel>()[1]);
    }
}
