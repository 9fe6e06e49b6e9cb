using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>One-shot loads of the app's assets by address (the asset's resource name).</summary>
public static class AddressableAssetManager
{
    public const string LoadFailedMessage = "AddressablesLoadに失敗しました。 path = ";

    /// <summary>
    /// A cold stream: each subscription loads the asset at <paramref name="assetPath"/> at the next frame update,
    /// emits it and completes. A missing or unreadable asset logs an error line, passes an
    /// <see cref="AddressableLoadException"/> to the subscriber and completes.
    /// </summary>
    public static Observable<T> LoadAsObservable<T>(string assetPath) where T : class
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return Observable.Create<T, string>(assetPath, static (observer, path) =>
        {
            var world = World.Require();
            var load = new LoadWorkItem<T>(observer, path, world);
            world.UpdateTicks.Register(load);
            return load;
        });
    }

    private sealed class LoadWorkItem<T>(Observer<T> observer, string path, World world) : IFrameRunnerWorkItem, IDisposable
        where T : class
    {
        private readonly long firstFrame = world.Clock.FrameCount + 1;
        private bool disposed;

        public bool MoveNext(long frameCount)
        {
            if (disposed)
            {
                return false;
            }

            if (frameCount < firstFrame)
            {
                return true;
            }

            T? asset = null;
            Exception? cause = null;
            try
            {
                asset = path.Length > 0 ? world.Resources.Load<T>(path) : null;
            }
            catch (Exception exception)
            {
                cause = exception;
            }

            if (asset is null)
            {
                EngineLog.Error(LoadFailedMessage + path);
                observer.OnErrorResume(new AddressableLoadException(path, typeof(T), cause));
            }
            else
            {
                observer.OnNext(asset);
            }

            observer.OnCompleted();
            return false;
        }

        public void Dispose() => disposed = true;
    }
}

/// <summary>An asset could not be loaded from its address.</summary>
public sealed class AddressableLoadException(string path, Type assetType, Exception? innerException)
    : Exception($"No {assetType.Name} could be loaded from \"{path}\".", innerException)
{
    public string Path { get; } = path;
}
