using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vessa.AssetTool;

/// <summary>
/// The input's <c>archives.json</c>: the archives to build, each from a folder of the input, with the archives it
/// needs and its per-platform flag.
/// </summary>
public sealed class ArchiveList
{
    public const string FileName = "archives.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    [JsonPropertyName("archives")]
    public List<ArchiveSource> Archives { get; set; } = new();

    public static ArchiveList Read(string inputFolder)
    {
        var path = Path.Combine(inputFolder, FileName);
        if (!File.Exists(path))
        {
            throw new ToolError($"{path}: no such file; the input folder must list its archives in {FileName}.");
        }

        ArchiveList? list;
        try
        {
            list = JsonSerializer.Deserialize<ArchiveList>(File.ReadAllText(path), JsonOptions);
        }
        catch (JsonException exception)
        {
            throw new ToolError($"{path}: {exception.Message}");
        }

        if (list?.Archives is null || list.Archives.Count == 0)
        {
            throw new ToolError($"{path}: \"archives\" lists no archive.");
        }

        return list;
    }
}

public sealed class ArchiveSource
{
    /// <summary>The archive's name: lower case, "/" between folders.</summary>
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    /// <summary>The folder of the input whose files go into the archive; the name itself unless given.</summary>
    [JsonPropertyName("folder")]
    public string? Folder { get; set; }

    [JsonPropertyName("dependencies")]
    public List<string>? Dependencies { get; set; }

    [JsonPropertyName("byPlatform")]
    public bool ByPlatform { get; set; }
}
