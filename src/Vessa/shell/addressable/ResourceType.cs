using System.Globalization;

namespace Vessa;

/// <summary>Kinds of loadable content whose addresses are built from a number.</summary>
public enum ResourceType
{
    None = 0,
    Worker = 1,
    WorkerBase = 2,
    Crystal = 3,
    World = 4,
}

/// <summary>The address formats of the resource types.</summary>
public static class ResourceTypeAddress
{
    /// <summary>The composite format of <paramref name="type"/>'s addresses; empty for <see cref="ResourceType.None"/> and unknown values.</summary>
    public static string FormatOf(ResourceType type) => type switch
    {
        ResourceType.Worker => "Prefabs/Workers/Worker{0:D2}",
        ResourceType.WorkerBase => "Prefabs/WorkerBases/WorkerBase{0:D2}",
        ResourceType.Crystal => "Prefabs/Crystals/Crystal{0:D3}",
        ResourceType.World => "Prefabs/Worlds/World{0:D3}",
        _ => "",
    };

    /// <summary>The address of <paramref name="type"/> formatted with <paramref name="args"/> (Crystal with 7 is "Prefabs/Crystals/Crystal007").</summary>
    public static string Format(ResourceType type, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var format = FormatOf(type);
        if (format.Length == 0)
        {
            return "";
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException exception)
        {
            throw new ArgumentException($"The address of {type} takes one whole number, not ({string.Join(", ", args)}).", nameof(args), exception);
        }
    }
}
