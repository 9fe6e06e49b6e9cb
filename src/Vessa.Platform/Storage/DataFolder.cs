namespace Vessa.Platform;

/// <summary>The operating-system family whose convention decides where the app keeps its data.</summary>
public enum DataFolderPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Finds the folder the app keeps its own files in (preferences and downloaded caches).
/// <c>VESSA_DATA_DIR</c> overrides the platform convention, which is what tests and portable installs use.
/// </summary>
public static class DataFolder
{
    public const string OverrideVariable = "VESSA_DATA_DIR";

    /// <summary>Returns the data folder for this machine, creating it if needed.</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>Returns the data folder found through <paramref name="environment"/>, creating it if needed.</summary>
    public static string Resolve(Func<string, string?> environment)
    {
        var path = Locate(environment, CurrentPlatform);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Finds the data folder through <paramref name="environment"/> and creates it if needed; none when that worked,
    /// else one line naming the folder, why it cannot be made and <see cref="OverrideVariable"/>.
    /// </summary>
    public static string? TryResolve(Func<string, string?> environment, out string path)
    {
        path = string.Empty;
        string located;
        try
        {
            located = Locate(environment, CurrentPlatform);
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The app's data folder cannot be found: {OneLine(exception.Message)} Set {OverrideVariable} to a folder the app can write to.";
        }

        try
        {
            Directory.CreateDirectory(located);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The data folder '{located}' cannot be created ({OneLine(exception.Message).TrimEnd('.')}). Set {OverrideVariable} to a folder the app can write to.";
        }

        path = located;
        return null;
    }

    /// <summary>Works out the data folder path without touching the disk.</summary>
    public static string Locate(Func<string, string?> environment, DataFolderPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(environment);

        var overridden = environment(OverrideVariable);
        if (!string.IsNullOrEmpty(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        return platform switch
        {
            DataFolderPlatform.Windows => Path.Combine(LocalAppData(environment), "Vessa"),
            DataFolderPlatform.MacOS => Path.Combine(Home(environment), "Library", "Application Support", "Vessa"),
            _ => Path.Combine(XdgDataHome(environment), "vessa"),
        };
    }

    public static DataFolderPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataFolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataFolderPlatform.MacOS
        : DataFolderPlatform.Linux;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
    private static string XdgDataHome(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Home(environment), ".local", "share");
    }

    private static string LocalAppData(Func<string, string?> environment)
        => FirstNonEmpty(environment("LOCALAPPDATA"), Environment.SpecialFolder.LocalApplicationData, "LOCALAPPDATA");

    private static string Home(Func<string, string?> environment)
        => FirstNonEmpty(environment("HOME"), Environment.SpecialFolder.UserProfile, "HOME");

    private static string FirstNonEmpty(string? fromEnvironment, Environment.SpecialFolder fallback, string variable)
    {
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        var folder = Environment.GetFolderPath(fallback);
        if (string.IsNullOrEmpty(folder))
        {
            throw new InvalidOperationException(
                $"Cannot find the app's data folder: {variable} is not set. Set {OverrideVariable} to choose one.");
        }

        return folder;
    }
}
