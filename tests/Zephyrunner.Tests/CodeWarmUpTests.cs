using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Dev;
using Zephyrunner.Game;

namespace Zephyrunner.Tests;

/// <summary>The start-up's compiling ahead, over the game's own assemblies as the program asks for it.</summary>
public class CodeWarmUpTests
{
    [Fact]
    public void Every_method_of_the_game_that_can_be_compiled_alone_is_without_an_error()
    {
        // Methods with no code of ours (abstract, open generic, native) are passed over; every other one must
        // compile, or it would fail the same way in play where it is first called. The count shows the
        // assemblies were really walked, not that nothing was found.
        List<string> failures = [];
        var compiled = CodeWarmUp.Compile([typeof(ZephyrunnerGame).Assembly, typeof(World).Assembly, typeof(DevScenes).Assembly, typeof(Zephyrunner.Program).Assembly], failures);

        Assert.Empty(failures);
        Assert.InRange(compiled, 3000, int.MaxValue);
    }
}
