namespace Hexapaw.Engine;

/// <summary>An authored object to clone: a builder that makes a fresh node tree each time.</summary>
public sealed class Template<T>(string name, Func<World, SceneObject?, T> build) where T : Component
{
    public string Name { get; } = name;

    /// <summary>Makes a new instance under the parent at a local position.</summary>
    public T Instantiate(World world, SceneObject? parent, WorldPoint localPosition)
    {
        var made = build(world, parent);
        made.Owner.LocalPosition = localPosition;
        made.Owner.LocalRotation = 0;
        return made;
    }

    public T Instantiate(World world, SceneObject? parent) => build(world, parent);
}
