using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Game;

namespace Zephyrunner.Tests;

/// <summary>The start-up's compiling ahead, over the game's own assemblies as the program asks for it.</summary>
public class CodeWarmUpTests
{
    [Fact]
    public void Every_method_of_the_game_that_can_be_compiled_alone_is_without_an_error()
    {
        // A method kind that cannot be compiled alone would throw on the warm-up thread; every one of the
        // game's is either compiled or passed over, so the count covers nearly all of the thousands there are.
        var compiled = CodeWarmUp.Compile([typeof(ZephyrunnerGame).Assembly, typeof(World).Assembly, typeof(Zephyrunner.Program).Assembly]);

        Assert.InRange(compiled, 3000, int.MaxValue);
    }
}
