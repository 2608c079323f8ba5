using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Rendering;

/// <summary>Drifts a material's texture, for moving water (the reflection's ripples follow the texture).</summary>
public sealed class ScrollTexture : Behaviour
{
    public Material? Target { get; set; }

    /// <summary>Texture repeats a second, along u and v.</summary>
    public Vector2 Speed { get; set; } = new(0.02f, 0.012f);

    protected override void OnUpdate()
    {
        if (Target is not null)
        {
            var o = Speed * Time.Time;
            Target.TextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
        }
    }
}
