using Vessa.Platform;

namespace Vessa;

/// <summary>A handle on one address that loads and releases through <see cref="AddressablesLoader"/>.</summary>
public sealed class ResourceCommand<T> where T : class
{
    private readonly string resourceName;

    public ResourceCommand(string resourceName)
    {
        this.resourceName = resourceName ?? throw new ArgumentNullException(nameof(resourceName));
    }

    /// <summary>A command for the address of <paramref name="resourceType"/> formatted with <paramref name="args"/>.</summary>
    public ResourceCommand(ResourceType resourceType, params object?[] args)
    {
        resourceName = ResourceTypeAddress.Format(resourceType, args);
    }

    public string ResourceName => resourceName;

    /// <summary>Loads the asset; cancelled when <paramref name="lifeObj"/> is destroyed.</summary>
    public Task<T> Load(SceneObject lifeObj) => AddressablesLoader.Instance.LoadAsset<T>(lifeObj, ResourceName);

    public void Release(bool isForceRelease = false) => AddressablesLoader.Instance.Release(ResourceName, isForceRelease);
}
