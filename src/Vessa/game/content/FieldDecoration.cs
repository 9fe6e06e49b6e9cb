using KQ;

namespace Vessa;

/// <summary>
/// Where the field's decoration stands: trees, pines, rocks, bushes, the flowers and the clouds. The game loads it
/// from the archive "field" (asset "decoration") that ships in the read-only data folder; <see cref="BuiltIn"/> is the
/// look the game falls back on. Every value read from an archive is range-checked.
/// </summary>
public sealed class FieldDecoration
{
    public const string ArchiveName = "field";
    public const string AssetName = "decoration";

    private const int MaxItems = 64;
    private const float MaxDistance = 100f;

    public Placement[] trees = [];
    public Placement[] pines = [];
    public Placement[] rocks = [];
    public Placement[] bushes = [];
    public CloudPlacement[] clouds = [];
    public int flowerCount;
    public int flowerSeed;

    /// <summary>One item on the ground: its position and its size (a scale for trees, a width for rocks and bushes).</summary>
    public sealed class Placement
    {
        public float x;
        public float z;
        public float size;

        public Placement()
        {
        }

        public Placement(float x, float z, float size) => (this.x, this.z, this.size) = (x, z, size);

        public void Deconstruct(out float x, out float z, out float size) => (x, z, size) = (this.x, this.z, this.size);
    }

    public sealed class CloudPlacement
    {
        public float x;
        public float y;
        public float z;

        public CloudPlacement()
        {
        }

        public CloudPlacement(float x, float y, float z) => (this.x, this.y, this.z) = (x, y, z);

        public void Deconstruct(out float x, out float y, out float z) => (x, y, z) = (this.x, this.y, this.z);
    }

    /// <summary>The look built into the game.</summary>
    public static FieldDecoration BuiltIn { get; } = new()
    {
        trees = [new(-3.1f, 4.5f, 1.1f), new(3.4f, 5.5f, 1.25f), new(-4.8f, 9f, 1.4f), new(5.2f, 10.5f, 1.5f), new(0.8f, 13f, 1.6f), new(-1.9f, 16f, 1.5f)],
        pines = [new(-2.3f, 9.5f, 1.2f), new(3.0f, 15f, 1.5f), new(-5.8f, 14f, 1.6f), new(6.5f, 6.5f, 1.1f)],
        rocks = [new(-2.6f, -1.2f, 0.45f), new(2.7f, -0.6f, 0.35f), new(-3.6f, 2.8f, 0.7f), new(4.1f, 3.2f, 0.55f), new(1.9f, 6.5f, 0.6f)],
        bushes = [new(-1.75f, -3.1f, 0.7f), new(1.9f, -3.6f, 0.8f), new(-3.3f, 0.6f, 1.0f), new(3.6f, -0.2f, 0.9f)],
        clouds = [new(-5.5f, 9.5f, 30f), new(4.5f, 11f, 34f), new(0.5f, 13.5f, 40f)],
        flowerCount = 48,
        flowerSeed = 7,
    };

    /// <summary>What is wrong with the values, naming the field, or none.</summary>
    public string? Problem()
    {
        return Check(nameof(trees), trees, 0.1f, 4f)
            ?? Check(nameof(pines), pines, 0.1f, 4f)
            ?? Check(nameof(rocks), rocks, 0.05f, 3f)
            ?? Check(nameof(bushes), bushes, 0.05f, 3f)
            ?? CheckClouds()
            ?? SettingRules.Whole(nameof(flowerCount), flowerCount, 0, 500);
    }

    private static string? Check(string field, Placement[]? items, float minSize, float maxSize)
    {
        if (items is null)
        {
            return $"{field} is missing";
        }

        if (SettingRules.Count(field, items.Length, 0, MaxItems) is { } tooMany)
        {
            return tooMany;
        }

        for (var i = 0; i < items.Length; i++)
        {
            var at = $"{field}[{i}]";
            if (items[i] is not { } item)
            {
                return $"{at} is empty";
            }

            if (SettingRules.First(
                    SettingRules.Number(at + ".x", item.x, -MaxDistance, MaxDistance),
                    SettingRules.Number(at + ".z", item.z, -MaxDistance, MaxDistance),
                    SettingRules.Number(at + ".size", item.size, minSize, maxSize)) is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    private string? CheckClouds()
    {
        if (clouds is null)
        {
            return "clouds is missing";
        }

        if (SettingRules.Count(nameof(clouds), clouds.Length, 0, MaxItems) is { } tooMany)
        {
            return tooMany;
        }

        for (var i = 0; i < clouds.Length; i++)
        {
            var at = $"clouds[{i}]";
            if (clouds[i] is not { } cloud)
            {
                return $"{at} is empty";
            }

            if (SettingRules.First(
                    SettingRules.Number(at + ".x", cloud.x, -MaxDistance, MaxDistance),
                    SettingRules.Number(at + ".y", cloud.y, -MaxDistance, MaxDistance),
                    SettingRules.Number(at + ".z", cloud.z, -MaxDistance, MaxDistance)) is { } problem)
            {
                return problem;
            }
        }

        return null;
    }
}
