using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.Tests.Input;

public sealed class KeyBindingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephyrunner-keybindings", Guid.NewGuid().ToString("N"));

    public KeyBindingsTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, KeyBindings.FileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_that_read_back_the_same()
    {
        var bindings = KeyBindings.Load(_dir);

        Assert.True(File.Exists(FilePath));
        Assert.Equal([Key.Space], bindings.PhysicalKeysFor(Key.Space));
        var again = KeyBindings.Load(_dir);
        Assert.Equal(bindings.ToJson(), again.ToJson());
        Assert.Contains(again.Axes, a => a.Axis == "Horizontal" && a.Gamepad == GamepadAxis.LeftX && a.Positive.Contains(Key.D));
    }

    [Fact]
    public void A_player_can_remap_a_key_and_an_axis()
    {
        File.WriteAllText(FilePath, """
            {
              // jump on J as well as Space; steer with J/L
              "keys": { "Space": ["Space", "J"] },
              "axes": { "Horizontal": { "negative": ["J"], "positive": ["L"] } },
            }
            """);

        var bindings = KeyBindings.Load(_dir);

        Assert.Equal([Key.Space, Key.J], bindings.PhysicalKeysFor(Key.Space));
        var horizontal = Assert.Single(bindings.Axes, a => a.Axis == "Horizontal");
        Assert.Equal([Key.L], horizontal.Positive);
        Assert.Null(horizontal.Gamepad);
        Assert.Contains(bindings.Axes, a => a.Axis == "Vertical");
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "keys": { "Jump": ["Space"] } }""")]
    [InlineData("""{ "keys": { "Space": ["Spaceship"] } }""")]
    [InlineData("""{ "keys": { "Space": "J" } }""")]
    [InlineData("""{ "axes": { "Horizontal": { "gamepad": "Wheel" } } }""")]
    [InlineData("""{ "keys": { "5": ["J"] } }""")]
    [InlineData("[]")]
    public void A_broken_file_is_kept_aside_and_replaced_by_the_defaults(string broken)
    {
        File.WriteAllText(FilePath, broken);

        var bindings = KeyBindings.Load(_dir);

        Assert.Equal([Key.Space], bindings.PhysicalKeysFor(Key.Space));
        Assert.Equal(broken, File.ReadAllText(FilePath + ".broken"));
        Assert.Equal(KeyBindings.Defaults().ToJson(), File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_key_bound_to_another_action_swaps_with_it_and_reset_brings_back_the_defaults()
    {
        Key[] actions = [Key.W, Key.S, Key.F, Key.E];
        var bindings = KeyBindings.Defaults();

        // A free key: F no longer takes off, G does.
        Assert.Equal(Key.None, bindings.Rebind(Key.F, Key.G, actions));
        Assert.Equal([Key.G], bindings.PhysicalKeysFor(Key.F));
        Assert.Equal([Key.F, Key.G], bindings.GameKeysPressedBy(Key.G).ToArray());
        Assert.Empty(bindings.GameKeysPressedBy(Key.F));

        // A key in use: climbing on W moves accelerating to climb's old key, so no key does two things.
        Assert.Equal(Key.W, bindings.Rebind(Key.E, Key.W, actions));
        Assert.Equal([Key.W], bindings.PhysicalKeysFor(Key.E));
        Assert.Equal([Key.E], bindings.PhysicalKeysFor(Key.W));
        Assert.Equal([Key.E], bindings.GameKeysPressedBy(Key.W).ToArray());

        var read = KeyBindings.Parse(bindings.ToJson());
        Assert.Equal([Key.G], read.PhysicalKeysFor(Key.F));
        Assert.Equal([Key.E], read.PhysicalKeysFor(Key.W));

        bindings.ResetToDefaults();
        Assert.All(actions, k => Assert.Equal([k], bindings.PhysicalKeysFor(k)));
    }
}
