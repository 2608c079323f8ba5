/*
 * Checks how Transform.Find follows a slash-separated path, one direct child per name, down the
 * chain Car, Body, Wheels, FrontLeft. A grandchild's name alone finds nothing, and neither does
 * part of a name or a path with a trailing slash.
 */
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Tests.Core;

/// <summary>Looking a descendant up by a path of names.</summary>
public sealed class TransformFindTests
{
    [Theory]
    [InlineData("Body", "Body")]
    [InlineData("Body/Wheels/FrontLeft", "FrontLeft")]
    [InlineData("Body/Wheels", "Wheels")]
    [InlineData("Wheels", null)]
    [InlineData("Body/Wheel", null)]
    [InlineData("Body/Wheels/FrontLeft/", null)]
    [InlineData("", null)]
    public void A_path_walks_child_names_from_the_transform(string path, string? found)
    {
        var world = new World();
        var car = world.CreateObject("Car");
        var body = world.CreateObject("Body");
        var wheels = world.CreateObject("Wheels");
        var wheel = world.CreateObject("FrontLeft");
        body.Transform.SetParent(car.Transform);
        wheels.Transform.SetParent(body.Transform);
        wheel.Transform.SetParent(wheels.Transform);
        // An inactive link in the chain shows that the lookup both returns inactive objects and
        // passes through them.
        wheels.SetActive(false);

        Assert.Equal(found, car.Transform.Find(path)?.SceneObject.Name);
    }
}
