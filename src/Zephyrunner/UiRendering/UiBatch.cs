using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zephyrunner.UiRendering;

/// <summary>
/// The UI's own raylib vertex batch, so the UI pass can count the GL draws it issues: raylib turns every
/// run of quads or triangles with one texture into one draw, and every flush (a scissor change, the end of
/// the pass) sends what is pending. The batch is sized to hold a whole frame of UI, so raylib never flushes
/// it behind our back for want of room.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    /// <summary>Quads the batch holds: the gallery, the busiest screen, draws about a third of this.</summary>
    private const int Quads = 16384;

    // raylib keeps the address of the active batch, so it lives outside the moving heap.
    private RenderBatch* _batch;

    /// <summary>GL draws issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        if (_batch is null)
        {
            _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(1, Quads);
        }

        DrawCalls = 0;
        // Sends what the 3D pass left in raylib's own batch, then takes this one.
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Draws what is pending; call before anything that changes GL state under the batch.</summary>
    public void Flush()
    {
        for (var i = 0; i < _batch->DrawCounter; i++)
        {
            if (_batch->Draws[i].VertexCount > 0)
            {
                DrawCalls++;
            }
        }

        Rlgl.DrawRenderBatch(_batch);
    }

    public void End()
    {
        Flush();
        Rlgl.SetRenderBatchActive(null);
    }

    public void Dispose()
    {
        if (_batch is not null)
        {
            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
    }
}
