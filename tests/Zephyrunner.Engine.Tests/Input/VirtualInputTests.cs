/*
 * Checks the registry of named axes and buttons that VirtualInput.Of keeps for each world, and how
 * its reads fall back to or combine with the engine's own input in world.Input. Axis tests write
 * and read directly, without running a frame. Button edges are measured in frames, so that test
 * steps a HeadlessHost and lets a ButtonProbe record what a behaviour sees during its update.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.Tests.Input;

public class VirtualInputTests
{
    /// <summary>Records what a reader sees of one button during its every-frame callback.</summary>
    private sealed class ButtonProbe : Behaviour
    {
        public string Button { get; set; } = "Fire1";

        public List<(bool Held, bool Down, bool Up)> Seen { get; } = [];

        /// <summary>
        /// Adds one entry per frame. Reading inside the update matters because an edge lasts a
        /// single frame and could be over once the host has returned.
        /// </summary>
        protected override void OnUpdate()
        {
            var input = VirtualInput.Of(World);
            Seen.Add((input.GetButton(Button), input.GetButtonDown(Button), input.GetButtonUp(Button)));
        }
    }

    [Theory]
    [InlineData(true, 0.7f, 0.7f)]
    [InlineData(false, 0f, 0f)]
    public void Unregistered_axis_reads_the_engine_axis_else_zero(bool engineSetsIt, float engineValue, float expected)
    {
        var world = new World();
        // The false row leaves the engine axis untouched, so its 0 is the default for a name that
        // neither side knows.
        if (engineSetsIt)
        {
            world.Input.SetAxis("Horizontal", engineValue);
        }

        Assert.Equal(expected, VirtualInput.Of(world).GetAxis("Horizontal"));
        // Reading through the fallback must not register the name as a side effect.
        Assert.False(VirtualInput.Of(world).IsAxisRegistered("Horizontal"));
    }

    [Theory]
    [InlineData("positive", 1f)]
    [InlineData("negative", -1f)]
    [InlineData("zero", 0f)]
    [InlineData("nan", 0f)]
    [InlineData("value", 0.25f)]
    public void Writes_by_name_set_the_axis(string write, float expected)
    {
        var input = VirtualInput.Of(new World());
        // Starting from 0.5 means that each write has to change the value. It also shows that NaN
        // is stored as 0 and does not leave the old value in place. The name is never registered
        // explicitly, so writing alone is enough.
        input.SetAxis("Vertical", 0.5f);
        switch (write)
        {
            case "positive": input.SetAxisPositive("Vertical"); break;
            case "negative": input.SetAxisNegative("Vertical"); break;
            case "zero": input.SetAxisZero("Vertical"); break;
            case "nan": input.SetAxis("Vertical", float.NaN); break;
            default: input.SetAxis("Vertical", 0.25f); break;
        }

        Assert.Equal(expected, input.GetAxis("Vertical"));
    }

    [Theory]
    [InlineData(true, 0f, 0.8f, 0.8f)]
    [InlineData(true, -1f, 0.8f, -1f)]
    [InlineData(false, 0f, 0.8f, 0f)]
    public void A_matching_axis_reads_whichever_of_virtual_and_engine_is_further_from_zero(bool match, float virtualValue, float engineValue, float expected)
    {
        var world = new World();
        var input = VirtualInput.Of(world);
        // Magnitudes are compared but the signed value is returned: 0 against 0.8 gives 0.8, and
        // -1 against 0.8 gives -1. An axis that does not match ignores the engine, so it stays at
        // 0.
        input.RegisterAxis("Horizontal", match).Update(virtualValue);
        world.Input.SetAxis("Horizontal", engineValue);
        Assert.Equal(expected, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_second_registration_returns_the_existing_axis_with_its_value()
    {
        var input = VirtualInput.Of(new World());
        var first = input.RegisterAxis("Horizontal");
        first.Update(-1f);
        // The flag of a repeated registration is ignored: the axis keeps the matching it was first
        // given by default, along with its value of -1. Callers can therefore register a shared
        // name without resetting it.
        var second = input.RegisterAxis("Horizontal", matchWithEngineInput: false);
        Assert.Same(first, second);
        Assert.True(second.MatchWithEngineInput);
        Assert.Equal(-1f, input.GetAxis("Horizontal"));

        Assert.Same(input.RegisterButton("Fire1"), input.RegisterButton("Fire1"));
    }

    [Fact]
    public void Each_world_has_its_own_registry()
    {
        var a = new World();
        var b = new World();
        VirtualInput.Of(a).SetAxisPositive("Vertical");
        Assert.Same(VirtualInput.Of(a), VirtualInput.Of(a));
        Assert.Equal(1f, VirtualInput.Of(a).GetAxis("Vertical"));
        Assert.Equal(0f, VirtualInput.Of(b).GetAxis("Vertical"));
    }

    [Fact]
    public void Button_edges_last_for_the_frame_of_the_press_and_of_the_release()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var probe = world.CreateObject("probe").AddComponent<ButtonProbe>();
        var input = VirtualInput.Of(world);

        input.SetButtonDown("Fire1");
        // The press was made before the frame began, so the first update sees both held and down,
        // and the second sees only held.
        host.Step(2);
        input.SetButtonDown("Fire1"); // pressing a held button is no new edge
        host.Step(1);
        input.SetButtonUp("Fire1");
        host.Step(2);
        input.SetButtonUp("Fire1"); // nor is releasing a button that is up
        host.Step(1);

        // One tuple per frame, as (held, down, up): two frames after the press, one after the
        // repeated press, two after the release and one after the repeated release.
        Assert.Equal(
            [(true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false), (false, false, false)],
            probe.Seen);
    }

    [Fact]
    public void Unregistered_button_is_held_while_the_engine_axis_of_its_name_is_set()
    {
        var world = new World();
        var input = VirtualInput.Of(world);
        Assert.False(input.GetButton("Fire1"));
        // The engine axis supplies only the held state; going from 0 to 1 does not produce a down
        // edge for an unregistered button.
        world.Input.SetAxis("Fire1", 1f);
        Assert.True(input.GetButton("Fire1"));
        Assert.False(input.GetButtonDown("Fire1"));
    }
}
