using Zephyrunner.Engine.Rendering;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>The lit shader variants a load compiles ahead cover every variant a draw can ask for.</summary>
public class LitVariantsTests
{
    [Fact]
    public void Every_variant_a_draw_can_choose_is_compiled_during_the_load()
    {
        var chosen = new HashSet<LitFeatures>();
        for (var bits = 0; bits < 32; bits++)
        {
            var material = new Material { Transparent = (bits & 1) != 0, Unlit = (bits & 2) != 0 };
            chosen.Add(LitProgram.FeaturesFor(material, reflection: (bits & 4) != 0, pointLights: (bits & 8) != 0, nearFade: (bits & 16) != 0));
        }

        Assert.Equal(chosen.OrderBy(f => f), LitProgram.DrawnVariants.OrderBy(f => f));
    }
}
