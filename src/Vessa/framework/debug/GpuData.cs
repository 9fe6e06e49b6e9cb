using System.Text.Json;
using System.Text.Json.Serialization;

namespace KQ;

/// <summary>Performance class of a device's graphics chip.</summary>
public enum Spec
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>One entry of a chip list: chips whose name starts with <see cref="gpuName"/> and whose model number is at least <see cref="modelNumber"/> earn <see cref="spec"/>.</summary>
public struct GpuData
{
    public Spec spec;

    /// <summary>The start of the device names covered, read as the start of a regular expression.</summary>
    public string gpuName;

    public int modelNumber;

    // A misspelt or renamed member would otherwise leave its field at 0 (low) without a word; kept so the check names it.
    [JsonInclude, JsonExtensionData] private Dictionary<string, JsonElement>? unknownMembers;

    public GpuData(Spec spec, string gpuName, int modelNumber)
    {
        this.spec = spec;
        this.gpuName = gpuName;
        this.modelNumber = modelNumber;
        unknownMembers = null;
    }

    /// <summary>The first member of the asset's entry that is none of the fields above, or none.</summary>
    internal readonly string? FirstUnknownMember => unknownMembers is { Count: > 0 } ? unknownMembers.Keys.First() : null;
}
