using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Platform;

/// <summary>
/// The X server going away under a running window (it was stopped, the session ended, a remote link broke).
/// Xlib learns it in whichever call meets the closed connection and then ends the process itself, from deep
/// inside the window library, with a line on stderr and exit code 1. The handler set here runs first: it
/// saves what the game holds, says in the log what happened and ends the process with
/// <see cref="ExitCode"/>, before Xlib's own handler can. It cannot go back to the frame loop: Xlib ends the
/// process whenever the handler returns, so the end is an immediate one, without the usual clean-up.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    /// <summary>The program's exit code when the display went away mid-run.</summary>
    public const int ExitCode = 3;

    private static Action? _save;

    /// <summary>
    /// From now on a lost display runs <paramref name="save"/>, logs it and ends the process. False when there
    /// is no Xlib to ask (not Linux, or no libX11), where nothing changes.
    /// </summary>
    public static bool Watch(Action save)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return false;
        }

        // The library stays loaded for the rest of the process: the window library holds it too, and the
        // handler must outlive every call into it.
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
        {
            return false;
        }

        _save = save;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnLost);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(nint display)
    {
        Log.Error("The display went away (the X server closed its connection); progress is saved and the game stops");
        try
        {
            _save?.Invoke();
        }
        catch (Exception ex)
        {
            // Saved at the end of the last whole frame in any case; this was only the last word.
            Log.Error($"Saving as the display went away failed: {ex.GetType().Name}: {ex.Message}");
        }

        // The log writes every line through at once, so nothing of it waits in a buffer.
        Console.Out.Flush();
        Console.Error.Flush();
        Exit(ExitCode);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int status);
}
