using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// A frame renderer that gets a scene ready to draw while the scene is built aside, so that the first frame
/// after the swap does no bulk work (merging static geometry, uploading it). The scene manager calls it once
/// the scene's build is done and before the swap, one slice at the end of each frame while the loading screen
/// shows how far it is. Nothing it prepares may be drawn before <see cref="CommitPrepared"/>; after
/// <see cref="DiscardPrepared"/> nothing of it may be left, on the GPU or elsewhere.
/// </summary>
public interface IScenePreparer
{
    /// <summary>
    /// Starts on a scene built aside. <paramref name="objects"/> are all its objects, none of them awake yet;
    /// the list is the manager's own and changes after the call, so take what is needed from it now.
    /// </summary>
    void BeginPreparing(IReadOnlyList<SceneObject> objects);

    /// <summary>
    /// As <see cref="BeginPreparing(IReadOnlyList{SceneObject})"/>, for a scene that also takes over
    /// <paramref name="carried"/>, roots of the running scene that stay as they are: what they draw is already
    /// on the GPU and stays there.
    /// </summary>
    void BeginPreparing(IReadOnlyList<SceneObject> objects, IReadOnlyList<SceneObject> carried) => BeginPreparing(objects);

    /// <summary>Does a slice of bounded time; returns how much of the preparation is done, 0..1 (1: ready).</summary>
    float PrepareSlice();

    /// <summary>The scene has just been swapped in: what was prepared is drawn from the next frame on.</summary>
    void CommitPrepared();

    /// <summary>The load ends without a swap (its build failed, or a later load replaced it): everything prepared goes.</summary>
    void DiscardPrepared();
}
