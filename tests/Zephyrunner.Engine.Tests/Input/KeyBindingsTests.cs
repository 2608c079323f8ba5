/*
 * Checks how key, axis and gamepad button bindings are loaded from a JSON file, saved, rebound and
 * applied to input. Each test has its own directory, which the constructor creates and Dispose
 * removes; the file tests write or omit the bindings file there, call Load, and look at both the
 * result and what is left on disk. The rebinding tests work in memory from the defaults and go
 * through ToJson and Parse to show that a change survives being stored.
 */
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.Tests.Input;

public sealed class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a directory of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephyrunner-keybindings", Guid.NewGuid().ToString("N"));

    public KeyBindingsTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, KeyBindings.FileName);

    /// <summary>
    /// A directory that cannot be deleted, for example because a file in it is still open, is left
    /// behind rather than failing the test.
    /// </summary>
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
        // The file exists by now, so this call reads what the first one wrote.
        var again = KeyBindings.Load(_dir);
        Assert.Equal(bindings.ToJson(), again.ToJson());
        Assert.Contains(again.Axes, a => a.Axis == "Horizontal" && a.Gamepad == GamepadAxis.LeftX && a.Positive.Contains(Key.D));
    }

    [Fact]
    public void A_player_can_remap_a_key_and_an_axis()
    {
        // The comment and the trailing comma are deliberate: a file edited by hand may contain
        // both and must still load.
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
        // An axis entry replaces the default as a whole, so leaving out "gamepad" removes the
        // stick from Horizontal. Vertical is not mentioned and keeps its default.
        Assert.Null(horizontal.Gamepad);
        Assert.Contains(bindings.Axes, a => a.Axis == "Vertical");
    }

    [Fact]
    public void Links_planted_at_the_temporary_and_aside_names_are_replaced_never_written_through()
    {
        // Lies beside the test directory, not in it, so Dispose does not remove it and the finally
        // block has to.
        var outside = Path.Combine(_dir + "-outside.txt");
        File.WriteAllText(outside, "not the game's");
        try
        {
            File.CreateSymbolicLink(FilePath + ".tmp", outside);
            File.CreateSymbolicLink(FilePath + ".broken", outside);
            File.WriteAllText(FilePath, "{ broken");

            // Load has to set the broken file aside and write the defaults, and TrySave then
            // writes over an existing file. A plain write to either linked name would end up in
            // the outside file.
            KeyBindings.Load(_dir);
            KeyBindings.Defaults().TrySave(FilePath);

            Assert.Equal("not the game's", File.ReadAllText(outside));
            // No link target means that the name now holds a file of its own, not the planted
            // link.
            Assert.Null(new FileInfo(FilePath + ".broken").LinkTarget);
            Assert.Equal("{ broken", File.ReadAllText(FilePath + ".broken"));
            Assert.Equal(KeyBindings.Defaults().ToJson(), File.ReadAllText(FilePath));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// One bad entry rejects the whole file. The rows cover invalid JSON, unknown names, a string
    /// where a list belongs and a root that is no object; "5" is there because .NET enum parsing
    /// accepts numbers as names unless that is ruled out.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "keys": { "Jump": ["Space"] } }""")]
    [InlineData("""{ "keys": { "Space": ["Spaceship"] } }""")]
    [InlineData("""{ "keys": { "Space": "J" } }""")]
    [InlineData("""{ "axes": { "Horizontal": { "gamepad": "Wheel" } } }""")]
    [InlineData("""{ "keys": { "5": ["J"] } }""")]
    [InlineData("""{ "buttons": { "North": ["Z"] } }""")]
    [InlineData("""{ "buttons": { "Jump": ["South"] } }""")]
    [InlineData("""{ "buttons": { "North": "South" } }""")]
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
        // Rebinding swaps keys among these actions; a key used outside the list counts as free.
        Key[] actions = [Key.W, Key.S, Key.F, Key.E];
        var bindings = KeyBindings.Defaults();

        // A free key: F no longer takes off, G does.
        Assert.Equal(Key.None, bindings.Rebind(Key.F, Key.G, actions));
        Assert.Equal([Key.G], bindings.PhysicalKeysFor(Key.F));
        // Game key G keeps its default and is not one of the actions, so physical G now presses
        // both.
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

    [Fact]
    public void A_gamepad_button_bound_to_another_action_swaps_with_it_is_read_through_the_binding_and_survives_the_file()
    {
        GamepadButton[] actions = [GamepadButton.North, GamepadButton.South, GamepadButton.East, GamepadButton.Start];
        var bindings = KeyBindings.Defaults();

        // Taking off on A: climbing, which had A, takes Y instead.
        Assert.Equal(GamepadButton.South, bindings.RebindButton(GamepadButton.North, GamepadButton.South, actions));
        Assert.Equal([GamepadButton.South], bindings.PhysicalButtonsFor(GamepadButton.North));
        Assert.Equal([GamepadButton.North], bindings.PhysicalButtonsFor(GamepadButton.South));
        // RightBumper belongs to none of the actions, so nothing is swapped; for buttons that is
        // reported as null.
        Assert.Null(bindings.RebindButton(GamepadButton.Start, GamepadButton.RightBumper, actions));

        var input = new InputState();
        // Sets the physical button on the input; the bindings translate when they are asked, so
        // South is read as North. Game button South now sits on physical North and stays released.
        input.SetGamepadButton(GamepadButton.South, true);
        input.BeginFrame();
        Assert.True(bindings.ButtonDown(input, GamepadButton.North));
        Assert.True(bindings.ButtonHeld(input, GamepadButton.North));
        Assert.False(bindings.ButtonHeld(input, GamepadButton.South));
        // A second frame without a change ends the press but not the hold.
        input.BeginFrame();
        Assert.False(bindings.ButtonDown(input, GamepadButton.North));
        Assert.True(bindings.ButtonHeld(input, GamepadButton.North));

        var read = KeyBindings.Parse(bindings.ToJson());
        Assert.Equal([GamepadButton.South], read.PhysicalButtonsFor(GamepadButton.North));
        Assert.Equal([GamepadButton.RightBumper], read.PhysicalButtonsFor(GamepadButton.Start));
        // West was not rebound, so it has to come back from the JSON with its default.
        Assert.Equal([GamepadButton.West], read.PhysicalButtonsFor(GamepadButton.West));

        bindings.ResetToDefaults();
        Assert.All(actions, b => Assert.Equal([b], bindings.PhysicalButtonsFor(b)));
    }
}
