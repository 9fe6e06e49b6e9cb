using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vessa.Tests.Support;

/// <summary>A test project's longest test classes, longest first, for <see cref="LongestFirstOrderer"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class LongestClassesAttribute(params Type[] classes) : Attribute
{
    public IReadOnlyList<Type> Classes { get; } = classes;
}

/// <summary>
/// Starts a project's longest test classes first, in the order its <see cref="LongestClassesAttribute"/> lists them, and
/// the others after them in xunit's own order. Only a few classes run at once, so a long one that happens to start late
/// is left running alone at the end while the other cores idle.
/// </summary>
/// <remarks>
/// A class without a collection of its own is in xunit's "Test collection for" collection named after it; a named
/// collection is found by its definition class. A listed class found in no collection is reported as a diagnostic and
/// changes nothing.
/// </remarks>
public sealed class LongestFirstOrderer(IMessageSink diagnostics) : ITestCollectionOrderer
{
    public const string TypeName = "Vessa.Tests.Support.LongestFirstOrderer";
    public const string AssemblyName = "Vessa.Testing";

    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var collections = new DefaultTestCollectionOrderer().OrderTestCollections(testCollections).ToList();
        var longest = collections.Count == 0 ? [] : Longest(collections[0].TestAssembly);
        var ranks = collections.ToDictionary(static c => c, c => RankOf(c, longest));
        foreach (var missing in longest.Where(type => !ranks.ContainsValue(longest.IndexOf(type))))
        {
            diagnostics.OnMessage(new DiagnosticMessage($"{nameof(LongestFirstOrderer)}: no test collection holds {missing.FullName}."));
        }

        // OrderBy is stable: the unlisted keep xunit's order among themselves.
        return collections.OrderBy(c => ranks[c]).ToList();
    }

    /// <summary>The position of <paramref name="collection"/> in <paramref name="longest"/>; after all of them when not listed.</summary>
    public static int RankOf(ITestCollection collection, IReadOnlyList<Type> longest)
    {
        for (var i = 0; i < longest.Count; i++)
        {
            var type = longest[i];
            if (collection.DisplayName == ClassCollectionPrefix + type.FullName || collection.CollectionDefinition?.Name == type.FullName)
            {
                return i;
            }
        }

        return longest.Count;
    }

    private static List<Type> Longest(ITestAssembly assembly)
        => assembly.Assembly is IReflectionAssemblyInfo reflected
            && reflected.Assembly.GetCustomAttributes(typeof(LongestClassesAttribute), inherit: false) is [LongestClassesAttribute listed]
            ? [.. listed.Classes]
            : [];
}
