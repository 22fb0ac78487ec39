using Kraken.Platform;
using Kraken.Platform.Services;

/// <summary>
/// How an item refers to its engine resource: a direct reference, or else a name in the resource
/// registry, resolved on every use (nothing is cached, so a resource registered later is found).
/// The direct reference may be an object template, a scene object, a component, a material or a
/// texture.
/// </summary>
public struct CustomizationObjectHolder
{
    /// <summary>The resource itself; empty (or destroyed) means <see cref="resourcesPath"/> is used.</summary>
    public object? engineObject;

    /// <summary>Name of the resource in the registry, used only when <see cref="engineObject"/> is empty.</summary>
    public string? resourcesPath;

    public CustomizationObjectHolder(object? engineObject, string? resourcesPath = null)
    {
        this.engineObject = engineObject;
        this.resourcesPath = resourcesPath;
    }

    /// <summary>
    /// The resource as a <typeparamref name="T"/>, or null: the direct reference if it is one; the
    /// component of that type on a referenced scene object; the object of a referenced component;
    /// or, with no live reference, the registry's resource of that type under the path. An object
    /// template is a builder, not an object, so it yields itself only (its components exist once it
    /// is copied).
    /// </summary>
    public readonly T? GetObject<T>() where T : class
    {
        var obj = engineObject;
        if (obj == null || obj is SceneObject { IsAlive: false } || obj is Component { IsAlive: false })
            return string.IsNullOrEmpty(resourcesPath) ? null : Resources.Load<T>(resourcesPath);
        if (obj is T direct)
            return direct;
        if (typeof(Component).IsAssignableFrom(typeof(T)) && obj is SceneObject sceneObject)
            return sceneObject.GetComponent<T>();
        if (typeof(T) == typeof(SceneObject) && obj is Component component)
            return component.SceneObject as T;
        return null;
    }
}
