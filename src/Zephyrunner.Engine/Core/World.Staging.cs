namespace Zephyrunner.Engine.Core;

/// <summary>Building a scene aside while the running one plays on, and the swap that ends it.</summary>
public sealed partial class World
{
    // Roots of the running scene that the scene being built takes over as they are (see CarryIntoBuiltScene).
    private readonly List<SceneObject> _carried = [];

    /// <summary>
    /// During a staged build: the scene being built takes over <paramref name="root"/>, a root of the running
    /// scene, as it is (awake, drawn, with its state), instead of building its own copy: the swap leaves it in
    /// place. A build that fails or is dropped takes nothing over. Objects the build makes stay out of it (they
    /// would be seen by lookups before the swap).
    /// </summary>
    public void CarryIntoBuiltScene(SceneObject root)
    {
        if (!_staging)
        {
            throw new InvalidOperationException("only a scene build that is under way can carry a root into its scene");
        }

        if (root.IsStaged || root.Parent is not null || root.IsDestroying || root.IsDestroyed)
        {
            throw new ArgumentException($"'{root.Name}' is not a root of the running scene", nameof(root));
        }

        if (!_carried.Contains(root))
        {
            _carried.Add(root);
        }
    }

    /// <summary>The running scene's roots that the scene being built takes over (<see cref="CarryIntoBuiltScene"/>).</summary>
    internal IReadOnlyList<SceneObject> CarriedRoots => _carried;

    /// <summary>Starts building a scene aside: objects made in <see cref="RunStaged"/> stay out of the running one.</summary>
    internal void BeginStaging()
    {
        DiscardStaged();
        _stagedRenderSettings = _renderSettings.Copy();
    }

    /// <summary>
    /// Runs a piece of a scene build: what it makes is kept aside, unseen by lookups, drawing, physics and
    /// callbacks, until <see cref="CommitStaged"/>.
    /// </summary>
    internal T RunStaged<T>(Func<T> piece)
    {
        _staging = true;
        _constructionDepth++;
        try
        {
            return piece();
        }
        finally
        {
            _constructionDepth--;
            _staging = false;
            if (_constructionDepth == 0)
            {
                // A piece may have added components to objects of the running scene; those wake now.
                FinishConstruction();
            }
        }
    }

    /// <summary>The swap: the old scene goes, the one built aside joins the world and wakes in build order.</summary>
    internal void CommitStaged()
    {
        UnloadSceneObjects(_carried);
        _carried.Clear();
        _roots.AddRange(_stagedRoots);
        foreach (var obj in _staged)
        {
            obj.IsStaged = false;
        }

        _constructed.AddRange(_staged);
        _stagedRoots.Clear();
        _staged.Clear();
        if (_stagedRenderSettings is { } settings)
        {
            _renderSettings = settings;
            _stagedRenderSettings = null;
        }

        FinishConstruction();
    }

    /// <summary>Throws away a build that will not complete; nothing it made ever woke.</summary>
    internal void DiscardStaged()
    {
        foreach (var obj in _staged)
        {
            if (obj.IsDestroyed)
            {
                continue;
            }

            MarkDestroying(obj);
            DestroyTree(obj);
            if (obj.Parent is { IsStaged: false } parent)
            {
                parent.Transform.RemoveChildOnDestroy(obj.Transform);
            }
        }

        _stagedRoots.Clear();
        _staged.Clear();
        _stagedRenderSettings = null;
        _carried.Clear();
    }

    /// <summary>Every object of the scene being built aside, in the order they were made.</summary>
    internal IReadOnlyList<SceneObject> StagedObjects => _staged;
}
