using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.Rendering;
using EngineMaterial = Zephyrunner.Engine.Rendering.Material;
using EngineRenderTexture = Zephyrunner.Engine.Rendering.RenderTexture;

namespace Zephyrunner.Rendering;

/// <summary>
/// Material binding: the lit shader variant each draw needs, the view's frame uniforms (sun, fog, the nearest
/// point lights) and the material's maps and render state, bound only when they change.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Triangles issued between hand-overs to a CPU rasteriser: enough that each slice is worth the hand-over,
    /// few enough that its threads start early.
    /// </summary>
    private const int FlushTriangles = 8000;

    private readonly LitProgram?[] _programs = new LitProgram?[32];
    private readonly Vector4[] _pointPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private EngineMaterial? _boundMaterial;
    private LitProgram? _boundProgram;
    private int _pointCount;
    private int _viewStamp;
    private FrameUniforms _frame;
    private int _unflushedTriangles;
    private int _nextVariant;

    private void SetFrameUniforms(RenderSettings settings, RenderScene scene, Vector3 eye, int width, int height, Vector4 nearFade)
    {
        var sun = scene.Sun;
        var sunToward = sun is null ? Vector3.UnitY : -sun.Transform.Forward;
        var sunColor = sun is null ? Vector3.Zero : ToVector(sun.Color) * sun.Intensity;
        var fog = new Vector3(settings.FogStart, settings.FogEnd, settings.FogEnabled ? 1f : 0f);
        // The nearest point lights win; each slot keeps the closest not yet taken.
        var count = 0;
        for (var i = 0; i < scene.Lights.Count; i++)
        {
            var l = scene.Lights[i];
            if (l.Kind != LightKind.Point || l.Intensity <= 0f)
            {
                continue;
            }

            var p = l.Transform.Position;
            var d = Vector3.DistanceSquared(p, eye);
            int slot;
            if (count < Shaders.MaxPointLights)
            {
                slot = count++;
            }
            else
            {
                slot = FarthestSlot(eye, count);
                if (d >= Vector3.DistanceSquared(ToXyz(_pointPosRange[slot]), eye))
                {
                    continue;
                }
            }

            _pointPosRange[slot] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _pointColor[slot] = ToVector(l.Color) * l.Intensity;
        }

        _pointCount = count;
        _frame = new FrameUniforms(sunToward, sunColor, ToVector(settings.AmbientLight), eye, ToVector(settings.FogColor), fog, new Vector2(width, height), nearFade);
        _viewStamp++;
    }

    private int FarthestSlot(Vector3 eye, int count)
    {
        var best = -1;
        var bestDistance = -1f;
        for (var i = 0; i < count; i++)
        {
            var d = Vector3.DistanceSquared(ToXyz(_pointPosRange[i]), eye);
            if (d > bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private int DrawMesh(in TransparentItem item, bool offscreen)
    {
        var material = item.Material;
        var reflection = !offscreen && material.ReflectionTexture is { } rt && IsFresh(rt) ? rt : null;
        // Only while the camera fades something at its lens, and only for what comes near enough: every other
        // draw keeps the variant without discard, whose hidden pixels a software rasteriser rejects early.
        var nearFade = _frame.NearFade.W > 0f && DistanceToBox(_frame.Eye, item.Min, item.Max) < _frame.NearFade.W * _frame.NearFade.W;
        var features = LitProgram.FeaturesFor(material, reflection is not null, !material.Unlit && PointLightTouches(item.Min, item.Max), nearFade);
        var program = Program(features);
        if (!ReferenceEquals(material, _boundMaterial) || !ReferenceEquals(program, _boundProgram))
        {
            BindMaterial(material, program, reflection);
        }

        var transform = Matrix4x4.Transpose(item.Model);
        var chunks = item.Mesh.Chunks;
        var left = item.Triangles;
        var calls = 0;
        for (var i = 0; i < chunks.Length && left > 0; i++)
        {
            // The leading triangles only: the rest are the small shapes this distance leaves out.
            var chunk = chunks[i];
            var triangles = Math.Min(chunk.TriangleCount, left);
            left -= triangles;
            _draws.Draw(chunk, program.Material, transform, triangles);
            calls++;
            if (CpuRasteriser && (_unflushedTriangles += triangles) >= FlushTriangles)
            {
                _unflushedTriangles = 0;
                NativeGl.Flush();
            }
        }

        return calls;
    }

    /// <summary>Whether the texture was drawn this frame: an older picture would show what the camera saw before.</summary>
    private bool IsFresh(EngineRenderTexture texture)
    {
        for (var i = 0; i < _freshReflections.Count; i++)
        {
            if (ReferenceEquals(_freshReflections[i], texture))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether one of this view's point lights reaches into the box (only then is per-pixel lighting paid for).</summary>
    private bool PointLightTouches(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < _pointCount; i++)
        {
            var light = _pointPosRange[i];
            var centre = ToXyz(light);
            if (Vector3.DistanceSquared(centre, Vector3.Clamp(centre, min, max)) < light.W * light.W)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compiles the next lit variant not compiled yet, on a loading frame; false once every variant a draw can
    /// ask for is there. Each costs a few milliseconds and about 10 KB of garbage, which no steady frame may
    /// pay. They are all compiled rather than only those the scene's renderers hold now, because a renderer
    /// may take another material in play (the impact debris swaps its dust in on a landing).
    /// </summary>
    private bool CompileNextVariant()
    {
        var variants = LitProgram.DrawnVariants;
        while (_nextVariant < variants.Length && _programs[(int)variants[_nextVariant]] is not null)
        {
            _nextVariant++;
        }

        if (_nextVariant == variants.Length)
        {
            return false;
        }

        var features = variants[_nextVariant++];
        _programs[(int)features] = new LitProgram(features);
        return _nextVariant < variants.Length;
    }

    /// <summary>The shader variant for a feature set, compiled on first use, with this view's frame uniforms set.</summary>
    private LitProgram Program(LitFeatures features)
    {
        var program = _programs[(int)features] ??= new LitProgram(features);
        if (program.FrameStamp != _viewStamp)
        {
            program.FrameStamp = _viewStamp;
            var f = _frame;
            program.SetFrame(f.SunToward, f.SunColor, f.Ambient, f.Eye, f.FogColor, f.Fog, f.Screen, _pointCount, _pointPosRange, _pointColor, f.NearFade);
        }

        return program;
    }

    private void BindMaterial(EngineMaterial material, LitProgram program, EngineRenderTexture? reflection)
    {
        _draws.End();
        _boundMaterial = material;
        _boundProgram = program;
        var maps = program.Material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is { } tex ? GpuResources.Texture(tex) : _white;
        maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRaylib(material.Color);
        maps[(int)MaterialMapIndex.Metalness].Texture = reflection is null ? _white : GpuResources.RenderTarget(reflection).Texture;
        if (reflection is not null)
        {
            reflection.ReadCount++;
        }

        program.SetMaterial(material, reflection is null ? 0f : Math.Clamp(material.Reflectivity, 0f, 1f), reflection);
        if (material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        // Blending costs a read of every covered pixel on a software renderer; opaque surfaces skip it.
        if (material.Transparent)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    private readonly record struct FrameUniforms(Vector3 SunToward, Vector3 SunColor, Vector3 Ambient, Vector3 Eye, Vector3 FogColor, Vector3 Fog, Vector2 Screen, Vector4 NearFade);
}
