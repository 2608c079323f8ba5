/*
 * Places one coin in an EconomyScene and raises trigger events on it by hand, so collection is
 * tested without moving a car through it. The constructor builds the garage and the coin with its
 * children before Begin starts the scene. Tests then read the garage cash, labels, popup and sound
 * count, and step the host when time has to pass.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.progress;

/// <summary>Coins pay the player's car once per pass, ignore everything else and come back after their delay.</summary>
public sealed class CoinPickupTests : IDisposable
{
    private readonly EconomyScene _scene = new();
    private readonly PickUpCoin _coin;
    private readonly SceneObject _coinObject;

    public CoinPickupTests()
    {
        _scene.AddGarage(new TestCar());
        _coinObject = _scene.World.CreateObject("Coin");
        _coinObject.AddComponent(new BoxCollider { IsTrigger = true });
        // AssertAvailable finds these two children by index, so the visual must stay first and the
        // sparkle second.
        _coinObject.CreateChild("Visual").AddComponent<CoinSpinner>();
        _coinObject.CreateChild("Sparkle");
        _coin = _coinObject.AddComponent<PickUpCoin>();
        _scene.Begin();
    }

    public void Dispose() => _scene.Dispose();

    private static Collider PartOf(SceneObject owner, string name)
    {
        var part = owner.CreateChild(name);
        return part.AddComponent<BoxCollider>();
    }

    private SceneObject PlayerCar()
    {
        var car = _scene.World.CreateObject("PlayerCar");
        car.Tag = PickUpCoin.PlayerTag;
        return car;
    }

    private void Enter(Collider other) => _scene.World.RaiseTriggerEnter(_coinObject, other);

    /// <summary>
    /// A coin's state shows in four places that must agree: the given flag, its collider and both
    /// children.
    /// </summary>
    private void AssertAvailable(bool available)
    {
        Assert.Equal(!available, _coin.IsCashGiven);
        Assert.Equal(available, _coin.col!.Enabled);
        Assert.Equal(available, _coinObject.GetChild(0).ActiveSelf);
        Assert.Equal(available, _coinObject.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void A_car_made_of_several_colliders_is_paid_once()
    {
        var car = PlayerCar();
        var body = car.AddComponent<BoxCollider>();
        var wheel = PartOf(car, "WheelFrontLeft");
        var wing = PartOf(PartOf(car, "Wings").SceneObject, "WingTip");

        // Only the root object carries the player tag. The wheel enters first and the wing tip
        // sits two levels down, so the coin has to look up through the parents, and the later
        // colliders must find it already taken.
        Enter(wheel);
        Enter(body);
        Enter(wing);

        Assert.Equal(50, _scene.Garage.Cash);
        Assert.All(_scene.CashLabels, label => Assert.Equal("50", label.Value));
        Assert.True(_scene.CashPickUpPopUp.ActiveSelf);
        Assert.Equal(1, _scene.Plays(EconomyScene.CoinClip));
        AssertAvailable(false);
    }

    /// <summary>
    /// The lower-case "player" case shows that the tag comparison respects case.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("Traffic")]
    [InlineData("player")]
    public void Objects_without_the_player_tag_never_collect(string tag)
    {
        var traffic = _scene.World.CreateObject("Bus");
        traffic.Tag = tag;

        Enter(traffic.AddComponent<BoxCollider>());
        Enter(PartOf(traffic, "Wheel"));

        Assert.Equal(0, _scene.Garage.Cash);
        Assert.False(_scene.CashPickUpPopUp.ActiveSelf);
        Assert.Equal(0, _scene.Plays(EconomyScene.CoinClip));
        AssertAvailable(true);
    }

    [Fact]
    public void A_coin_pays_50_now_and_50_again_once_it_is_back_20_seconds_later()
    {
        var body = PlayerCar().AddComponent<BoxCollider>();

        Enter(body);
        // 195 steps of 0.1 s make 19.5 s, just before the return, so the second entry pays
        // nothing. Ten more reach 20.5 s; staying half a second off the mark on both sides keeps
        // summed rounding errors out of the result.
        _scene.Host.Step(195, 0.1f);
        Enter(body);

        Assert.Equal(50, _scene.Garage.Cash);
        AssertAvailable(false);

        _scene.Host.Step(10, 0.1f);
        AssertAvailable(true);
        Enter(body);

        Assert.Equal(100, _scene.Garage.Cash);
        AssertAvailable(false);
    }

    [Fact]
    public void The_coin_visual_spins_and_bobs_about_where_it_was_placed()
    {
        var visual = _coinObject.GetChild(0).Transform;
        var rest = Vector3.Zero;
        var heights = new List<float>();
        var turned = false;

        for (var i = 0; i < 40; i++)
        {
            _scene.Host.Step(1, 0.05f);
            heights.Add(visual.LocalPosition.Y - rest.Y);
            // The dot product is the cosine of half the angle, so below 0.99 means a turn of more
            // than about 16 degrees. Abs is needed because a quaternion and its negative are the
            // same rotation.
            turned |= Math.Abs(Quaternion.Dot(visual.LocalRotation, Quaternion.Identity)) < 0.99f;
        }

        Assert.True(turned);
        // Over 2 simulated seconds the visual must rise and sink by at least 0.05 but not beyond
        // 0.15, with a sliver of tolerance for rounding.
        Assert.InRange(heights.Max(), 0.05f, 0.1501f);
        Assert.InRange(heights.Min(), -0.1501f, -0.05f);
        Assert.Equal(rest.X, visual.LocalPosition.X);
        Assert.Equal(rest.Z, visual.LocalPosition.Z);
    }
}
