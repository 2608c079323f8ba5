using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.platform;

/// <summary>
/// The service that knows which applications are installed, the screen's density, and shows short toast
/// messages: what a phone's package-listing plugin offers the installed-package bridge. The running world
/// stands for the activity the calls are made for. Every call comes from the main thread.
/// </summary>
public interface IPackageLister
{
    /// <summary>
    /// Starts the service for this run; a negative result means it cannot start, and the bridge then takes
    /// its not-ready paths. Calling it again after a success is harmless.
    /// </summary>
    int Attach();

    /// <summary>Whether the list of installed applications is known yet (it may be gathered off the main thread).</summary>
    bool IsListReady { get; }

    /// <summary>
    /// The identifiers of installed applications that start with <paramref name="searchString"/>, each one
    /// followed by ","; the empty string when none match or the list is not known yet.
    /// </summary>
    string GetPackageList(World activity, string searchString);

    /// <summary>The display density in dots per inch.</summary>
    int GetDensity(World activity);

    /// <summary>Shows <paramref name="message"/> for a while over the game; <paramref name="length"/> says how long.</summary>
    void DisplayToast(World activity, string message, int length);

    /// <summary>Ends the toast on screen, if any.</summary>
    void ForceEndToast();
}
