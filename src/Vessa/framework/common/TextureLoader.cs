using System.Numerics;
using R3;
using Vessa.Platform;

namespace KQ;

/// <summary>
/// Downloads PNG images over HTTP into textures or sprites, optionally keeping each file in a cache folder of the data
/// folder that is reused as long as the caller's version text for it stays the same. Downloads run in the background
/// and finish in the frame loop; <see cref="IsLoading"/> tells whether any is still running.
/// </summary>
/// <remarks>
/// A cached file lives at <c>TextureCache/{fileName}</c> in the data folder, its version in the preferences store under
/// <c>TextureCache/{fileName}</c>; the folder and the key prefix keep callers' names apart from the game's own files and
/// entries. A name that would leave the folder is refused. An answer with an HTTP error status, or bytes that do not
/// decode in full as a PNG of an acceptable size (a download cut short among them), reach the error callback and
/// leave the cache and its version as they were.
/// </remarks>
public sealed class TextureLoader : SingletonClass<TextureLoader>
{
    public const string CacheFolderName = "TextureCache";

    private const string IncomingFolderName = CacheFolderName + ".incoming";

    /// <summary>The URLs whose downloads are running, one entry per download.</summary>
    internal static IReadOnlyList<string> LoadingList => State.LoadingList;

    public static bool IsLoading => State.LoadingList.Count > 0;

    private static LoaderState State => WorldRegistry.Current.Get<LoaderState>();

    /// <summary>The texture from the valid cached copy of <paramref name="fileName"/>, else downloaded from <paramref name="filePath"/> and cached.</summary>
    public static void LoadTextureOnCache(string filePath, string fileName, string hash, Action<Texture>? completeEvent = null, Action<string>? errorEvent = null)
    {
        if (!TryLocate(fileName, errorEvent, out var localPath, out var versionKey))
        {
            return;
        }

        if (IsCached(localPath, versionKey, hash))
        {
            ReadCached(localPath, versionKey, completeEvent, errorEvent);
            return;
        }

        Download(filePath, errorEvent, (bytes, texture) =>
        {
            Store(localPath, versionKey, hash, bytes);
            completeEvent?.Invoke(texture);
        });
    }

    public static void LoadSpriteOnCache(string filePath, string fileName, string hash, Action<Sprite>? completeEvent = null, Action<string>? errorEvent = null)
        => LoadTextureOnCache(filePath, fileName, hash, completeEvent is null ? null : texture => completeEvent(ToSprite(texture)), errorEvent);

    /// <summary>A texture downloaded from <paramref name="filePath"/>; nothing is cached.</summary>
    public static void LoadTexture(string filePath, Action<Texture>? completeEvent = null, Action<string>? errorEvent = null)
        => Download(filePath, errorEvent, (_, texture) => completeEvent?.Invoke(texture));

    public static void LoadSprite(string filePath, Action<Sprite>? completeEvent = null, Action<string>? errorEvent = null)
        => LoadTexture(filePath, completeEvent is null ? null : texture => completeEvent(ToSprite(texture)), errorEvent);

    /// <summary>Makes sure a valid cached copy exists: with one already there nothing happens and no callback is called.</summary>
    public static void PreLoadTexture(string filePath, string fileName, string hash, Action? completeEvent = null, Action<string>? errorEvent = null)
    {
        if (!TryLocate(fileName, errorEvent, out var localPath, out var versionKey) || IsCached(localPath, versionKey, hash))
        {
            return;
        }

        Download(filePath, errorEvent, (bytes, _) =>
        {
            Store(localPath, versionKey, hash, bytes);
            completeEvent?.Invoke();
        });
    }

    /// <summary>A texture of the PNG file's size, decoded from it; a header announcing an unacceptable size is refused first.</summary>
    private static Texture GetTexture(byte[] bytes)
    {
        var (width, height) = PngFile.ReadSize(bytes);
        var texture = new Texture(width, height);
        texture.LoadImage(bytes);
        return texture;
    }

    private static Sprite ToSprite(Texture texture)
        => Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The cache path and version key of a caller's file name; a name that is not a plain file name is refused.</summary>
    private static bool TryLocate(string fileName, Action<string>? errorEvent, out string localPath, out string versionKey)
    {
        localPath = versionKey = "";
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || fileName.Contains("..", StringComparison.Ordinal)
            || fileName.IndexOfAny(['/', '\\']) >= 0 || Path.IsPathRooted(fileName) || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            errorEvent?.Invoke($"The cache file name \"{fileName}\" is refused: it must be a plain file name, without folders or \"..\".");
            return false;
        }

        localPath = Path.Combine(Application.PersistentDataPath, CacheFolderName, fileName);
        versionKey = CacheFolderName + "/" + fileName;
        return true;
    }

    private static bool IsCached(string localPath, string versionKey, string hash)
    {
        var stored = Application.Preferences.GetString(versionKey, "");
        return stored.Length > 0 && string.Equals(stored, hash, StringComparison.Ordinal) && File.Exists(localPath);
    }

    private static void ReadCached(string localPath, string versionKey, Action<Texture>? completeEvent, Action<string>? errorEvent)
    {
        Texture texture;
        try
        {
            texture = GetTexture(File.ReadAllBytes(localPath));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A damaged copy is forgotten, so the next load downloads it again.
            Application.Preferences.DeleteKey(versionKey);
            errorEvent?.Invoke($"The cached image {Path.GetFileName(localPath)} could not be read: {exception.Message}");
            return;
        }

        try
        {
            completeEvent?.Invoke(texture);
            KQDebug.LogFormat("Read: {0}", localPath);
        }
        catch (Exception exception)
        {
            errorEvent?.Invoke(exception.Message);
        }
    }

    /// <summary>
    /// Replaces any older copy with a downloaded file that decoded in full, then records its version. The file is
    /// written in a folder beside the cache (where no caller's name can meet it) and moved over the copy, so a failed
    /// write leaves the older copy and its version.
    /// </summary>
    private static void Store(string localPath, string versionKey, string hash, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);
        var partPath = Path.Combine(Application.PersistentDataPath, IncomingFolderName, Path.GetFileName(localPath));
        Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
        try
        {
            File.WriteAllBytes(partPath, bytes);
            File.Move(partPath, localPath, overwrite: true);
        }
        finally
        {
            File.Delete(partPath);
        }

        var preferences = Application.Preferences;
        preferences.SetString(versionKey, hash);
        preferences.Save();
    }

    /// <summary>
    /// Starts a GET of <paramref name="filePath"/>; at the first frame it is done, hands an answer that decodes in full
    /// as a PNG file of an acceptable size to <paramref name="complete"/>, with its texture.
    /// </summary>
    private static void Download(string filePath, Action<string>? errorEvent, Action<byte[], Texture> complete)
    {
        var world = World.Require();
        if (string.IsNullOrWhiteSpace(filePath))
        {
            errorEvent?.Invoke("The image has no address to download it from.");
            return;
        }

        var request = WebRequest.Get(filePath);
        var loading = State.LoadingList;
        loading.Add(filePath);
        Observable.EveryUpdate(world.UpdateTicks)
            .Where(request, static (_, r) => r.IsDone)
            .Take(1)
            .Subscribe(_ =>
            {
                try
                {
                    Complete(request, filePath, errorEvent, complete);
                }
                finally
                {
                    loading.Remove(filePath);
                    request.Dispose();
                }
            });
    }

    private static void Complete(WebRequest request, string filePath, Action<string>? errorEvent, Action<byte[], Texture> complete)
    {
        if (request.IsNetworkError || request.IsHttpError || request.Data is null)
        {
            errorEvent?.Invoke($"The image {filePath} could not be downloaded: {request.Error ?? "no data"}");
            return;
        }

        Texture texture;
        try
        {
            // An error page, another file or one cut short must not reach the cache or a texture: decode it whole first.
            texture = GetTexture(request.Data);
        }
        catch (InvalidDataException exception)
        {
            errorEvent?.Invoke($"The image {filePath} is refused: {exception.Message}");
            return;
        }

        try
        {
            complete(request.Data, texture);
        }
        catch (Exception exception)
        {
            errorEvent?.Invoke(exception.Message);
        }
    }

    private sealed class LoaderState
    {
        public List<string> LoadingList { get; } = new();
    }
}
