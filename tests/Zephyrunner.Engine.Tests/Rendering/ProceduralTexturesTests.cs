using Zephyrunner.Engine.Rendering;

// Not "Tests.Rendering": other tests name the engine's "Rendering.Color" from inside "Zephyrunner.Engine.Tests".
namespace Zephyrunner.Engine.Tests.Graphics;

// How every painted texture tiles is checked with the developer scenes' textures, which share the noise.
public class ProceduralTexturesTests
{
    [Fact]
    public void Clouds_cover_more_sky_as_cover_grows()
    {
        static double MeanAlpha(Texture2D t)
        {
            double sum = 0;
            // Alpha is the fourth value of each pixel, hence the start at 3 and the step of 4.
            for (var i = 3; i < t.Pixels.Length; i += 4)
            {
                sum += t.Pixels[i];
            }

            return sum / (t.Pixels.Length / 4);
        }

        Assert.True(MeanAlpha(ProceduralTextures.Clouds(0.8f, 128)) > MeanAlpha(ProceduralTextures.Clouds(0.2f, 128)));
    }
}
