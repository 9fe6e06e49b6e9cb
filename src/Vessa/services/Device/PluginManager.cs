using System.Reflection;

namespace KQ;

/// <summary>The device calls of the app; on the desktop the version name comes from the app's own assembly.</summary>
public static class PluginManager
{
    /// <summary>
    /// The app's version name: the informational version of the program's entry assembly without its build metadata
    /// (the "+commit" suffix the build may append), else its assembly version; empty when neither is known.
    /// </summary>
    public static string GetBundleVersion() => VersionNameOf(Assembly.GetEntryAssembly());

    internal static string VersionNameOf(Assembly? assembly)
    {
        if (assembly is null)
        {
            return "";
        }

        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            return WithoutBuildMetadata(informational);
        }

        return assembly.GetName().Version?.ToString(3) ?? "";
    }

    /// <summary>"1.2.3+abc123" → "1.2.3"; a version without metadata stays as it is.</summary>
    internal static string WithoutBuildMetadata(string version)
    {
        var plus = version.IndexOf('+');
        return (plus >= 0 ? version[..plus] : version).Trim();
    }
}
