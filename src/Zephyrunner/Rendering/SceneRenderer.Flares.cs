using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Rendering;

/// <summary>Lens flares and the sun's glare, drawn over the picture and eased in and out as buildings hide them.</summary>
internal sealed partial class SceneRenderer
{
    private const float FlareFadePerSecond = 6f;

    private readonly Raylib_cs.Texture2D _glow;
    private float _sunVisibility;

    private int DrawFlares(World world, RenderScene scene, in PictureView seenFrom, int width, int height)
    {
        var sun = scene.Sun;
        var hasSun = sun is not null && world.RenderSettings.Skybox is not null;
        if (scene.Flares.Count == 0 && !hasSun)
        {
            return 0;
        }

        var view = new FlareView(seenFrom, width, height, world.Time.UnscaledDeltaTime);
        var drew = false;
        Raylib.BeginBlendMode(BlendMode.Additive);
        if (hasSun)
        {
            // The sun is a flare far along its light, so buildings hide it and the lens catches it.
            var toward = -sun!.Transform.Forward;
            var c = sun.Color;
            drew |= DrawFlare(ref _sunVisibility, view, seenFrom.Eye + (toward * seenFrom.FarClip * 0.9f), new Zephyrunner.Engine.Rendering.Color(c.R, c.G * 0.97f, c.B * 0.9f), 5f, sun.Intensity);
        }

        for (var i = 0; i < scene.Flares.Count; i++)
        {
            var flare = scene.Flares[i];
            var visibility = flare.Visibility;
            drew |= DrawFlare(ref visibility, view, flare.Transform.Position, flare.Color, flare.Size, flare.Brightness);
            flare.Visibility = visibility;
        }

        Raylib.EndBlendMode();
        return drew ? 1 : 0;
    }

    /// <summary>Eases the flare's visibility towards seen or hidden and draws it with its ghosts; true when drawn.</summary>
    private bool DrawFlare(ref float visibility, in FlareView view, Vector3 pos, Zephyrunner.Engine.Rendering.Color color, float size, float brightness)
    {
        var toFlare = pos - view.From.Eye;
        var distance = toFlare.Length();
        var facing = distance > 1e-3f ? Vector3.Dot(view.From.Forward, toFlare / distance) : 0f;
        var clip = Vector4.Transform(new Vector4(pos, 1f), view.From.ViewProjection);
        var onScreen = clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W;
        var seen = onScreen && facing > 0f && !_statics.Blocks(view.From.Eye, pos, 0.5f);
        visibility += ((seen ? 1f : 0f) - visibility) * MathF.Min(1f, view.Dt * FlareFadePerSecond);
        if (visibility < 0.005f || clip.W <= 0f)
        {
            return false;
        }

        // Brightest looking straight at it, gone at 60 degrees off the view axis.
        var angle = MathUtil.Clamp01((facing - 0.5f) * 2f);
        var strength = visibility * angle * angle * MathF.Max(0f, brightness);
        if (strength < 0.005f)
        {
            return false;
        }

        var screen = new Vector2(((clip.X / clip.W) + 1f) * 0.5f * view.Width, (1f - (clip.Y / clip.W)) * 0.5f * view.Height);
        var pixels = size * view.Height / 720f * 36f;
        DrawGlow(screen, pixels, color, strength);
        DrawGlow(screen, pixels * 3f, color, strength * 0.25f);
        // Ghosts along the line through the middle of the screen, as a camera lens makes them.
        var axis = new Vector2(view.Width * 0.5f, view.Height * 0.5f) - screen;
        DrawGlow(screen + (axis * 0.6f), pixels * 0.35f, color, strength * 0.3f);
        DrawGlow(screen + (axis * 1.3f), pixels * 0.6f, new Zephyrunner.Engine.Rendering.Color(0.5f, 0.8f, 1f), strength * 0.2f);
        DrawGlow(screen + (axis * 1.8f), pixels * 0.25f, new Zephyrunner.Engine.Rendering.Color(1f, 0.6f, 0.4f), strength * 0.25f);
        return true;
    }

    private void DrawGlow(Vector2 at, float size, Zephyrunner.Engine.Rendering.Color color, float strength)
    {
        var tint = GpuResources.ToRaylib(new Zephyrunner.Engine.Rendering.Color(color.R * strength, color.G * strength, color.B * strength, Math.Clamp(strength, 0f, 1f)));
        var src = new Rectangle(0, 0, _glow.Width, _glow.Height);
        var dst = new Rectangle(at.X, at.Y, size, size);
        Raylib.DrawTexturePro(_glow, src, dst, new Vector2(size * 0.5f, size * 0.5f), 0f, tint);
    }

    private readonly record struct FlareView(PictureView From, int Width, int Height, float Dt);
}
