using System.Numerics;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.Core;

/// <summary>
/// A recipe for an object tree (a car, a chest card). Every spawn builds a fresh copy; the copy's creation
/// and enable callbacks run before <see cref="Spawn"/> returns, once the whole tree exists.
/// </summary>
public sealed class Template(string name, Func<World, SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Spawn(World world, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return world.Construct(() =>
        {
            var root = build(world);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorldPosition: false);
            }

            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            RenderScene.NoteSpawned(world, root);
            return root;
        });
    }

    /// <summary>A copy placed under a parent at its own local position (UI cards and the like).</summary>
    public SceneObject Spawn(World world, Transform parent)
    {
        return world.Construct(() =>
        {
            var root = build(world);
            root.Transform.SetParent(parent, keepWorldPosition: false);
            RenderScene.NoteSpawned(world, root);
            return root;
        });
    }

    public override string ToString() => Name;
}
