namespace Vessa.Platform;

/// <summary>
/// A load from the built-in resources that finishes on a later pass of the frame loop (after this frame's updates),
/// the way a resource load that reads the disk behaves: <see cref="IsDone"/> never turns true during the call that
/// started it.
/// </summary>
public sealed class ResourceRequest
{
    private ResourceRequest()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>The loaded asset, or none when there is no resource of the type under the name.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the name could not be loaded (a name that leaves the resources folder), or none.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts loading <paramref name="name"/> as <typeparamref name="T"/> from the running world's resources.</summary>
    public static ResourceRequest Load<T>(string name) where T : class
    {
        var world = World.Require();
        var request = new ResourceRequest();
        world.MainThread.Post(static state =>
        {
            var (request, world, name) = ((ResourceRequest, World, string))state!;
            try
            {
                request.Asset = world.IsDisposed ? null : world.Resources.Load<T>(name);
            }
            catch (ArgumentException exception)
            {
                request.Error = exception.Message;
            }

            request.IsDone = true;
        }, (request, world, name));
        return request;
    }
}
