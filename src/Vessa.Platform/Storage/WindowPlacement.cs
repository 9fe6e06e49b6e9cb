using System.Text.Json;

namespace Vessa.Platform;

/// <summary>Where the desktop window was and how large, in screen pixels (the position is the top-left corner), and whether it filled the screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A display's area in screen pixels, the top-left corner first.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Keeps the window's placement between launches in <c>window.json</c> in the data folder. A stored placement that is
/// damaged, out of range or off every display is not used: the window opens at its default, and the log says why.
/// </summary>
public static class WindowPlacementFile
{
    public const string FileName = "window.json";

    /// <summary>The largest stored size taken, in pixels.</summary>
    public const int MaxSize = 16384;

    /// <summary>How much of the window must lie on one display, in pixels each way, for a stored position to be used.</summary>
    public const int MinVisible = 64;

    // A few hundred bytes at most; anything longer is not ours.
    private const int MaxFileBytes = 4096;

    /// <summary>The stored placement in <paramref name="dataFolder"/>; none when there is none or it cannot be used (logged).</summary>
    public static WindowPlacement? Load(string dataFolder, int minWidth, int minHeight)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        var (placement, problem) = Read(path, minWidth, minHeight);
        if (problem is not null)
        {
            EngineLog.Warning($"The stored window placement in {path} is not used ({problem}); the window opens at its default size.");
        }

        return placement;
    }

    /// <summary>Whether at least <see cref="MinVisible"/> pixels each way of the window lie on one of <paramref name="monitors"/>.</summary>
    public static bool IsOnScreen(WindowPlacement placement, IReadOnlyList<MonitorArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        foreach (var monitor in monitors)
        {
            var width = Math.Min((long)placement.X + placement.Width, (long)monitor.X + monitor.Width) - Math.Max(placement.X, monitor.X);
            var height = Math.Min((long)placement.Y + placement.Height, (long)monitor.Y + monitor.Height) - Math.Max(placement.Y, monitor.Y);
            if (width >= Math.Min(MinVisible, placement.Width) && height >= Math.Min(MinVisible, placement.Height))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Stores <paramref name="placement"/>; a failure is logged and loses only the placement.</summary>
    public static void Save(string dataFolder, WindowPlacement placement)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new Stored
            {
                X = placement.X,
                Y = placement.Y,
                Width = placement.Width,
                Height = placement.Height,
                Fullscreen = placement.Fullscreen,
            });
            AtomicFile.Write(path, json);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The window placement could not be stored in {path}: {exception.Message}");
        }
    }

    internal static (WindowPlacement? Placement, string? Problem) Read(string path, int minWidth, int minHeight)
    {
        Stored? stored;
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > MaxFileBytes)
            {
                return (null, $"the file is {file.Length} bytes, more than {MaxFileBytes}");
            }

            var json = new byte[file.Length];
            file.ReadExactly(json);
            stored = Parse(json);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return (null, $"it cannot be read: {exception.Message}");
        }
        catch (JsonException exception)
        {
            return (null, $"it is not valid: {exception.Message}");
        }

        if (stored is not { X: { } x, Y: { } y, Width: { } width, Height: { } height, Fullscreen: { } fullscreen })
        {
            return (null, "a field is missing (x, y, width, height and fullscreen are needed)");
        }

        if (width < minWidth || width > MaxSize)
        {
            return (null, $"width is {width}; it must be from {minWidth} to {MaxSize}");
        }

        if (height < minHeight || height > MaxSize)
        {
            return (null, $"height is {height}; it must be from {minHeight} to {MaxSize}");
        }

        return (new WindowPlacement(x, y, width, height, fullscreen), null);
    }

    // Read from the parsed document rather than through the reflecting serializer: the window's opening waits for
    // this file, and that serializer's first use took 30–60 ms of the start. The same rules as the serializer's: one
    // object, names as written, unknown ones skipped, the last of a repeated name kept, a null field missing.
    private static Stored Parse(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the file does not hold one object");
        }

        var stored = new Stored();
        foreach (var field in document.RootElement.EnumerateObject())
        {
            switch (field.Name)
            {
                case "x":
                    stored.X = WholeNumber(field);
                    break;
                case "y":
                    stored.Y = WholeNumber(field);
                    break;
                case "width":
                    stored.Width = WholeNumber(field);
                    break;
                case "height":
                    stored.Height = WholeNumber(field);
                    break;
                case "fullscreen":
                    stored.Fullscreen = field.Value.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new JsonException("\"fullscreen\" is not true or false"),
                    };
                    break;
            }
        }

        return stored;
    }

    private static int? WholeNumber(JsonProperty field) => field.Value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.Number when field.Value.TryGetInt32(out var value) => value,
        _ => throw new JsonException($"\"{field.Name}\" is not a whole number"),
    };

    private sealed class Stored
    {
        [System.Text.Json.Serialization.JsonPropertyName("x")]
        public int? X { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("y")]
        public int? Y { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("width")]
        public int? Width { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("height")]
        public int? Height { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("fullscreen")]
        public bool? Fullscreen { get; set; }
    }
}
