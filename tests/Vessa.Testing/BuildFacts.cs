namespace Vessa.Tests.Support;

/// <summary>Which build the test assembly was compiled as; debug features exist only in Debug builds.</summary>
public static class TestBuild
{
#if DEBUG
    public static readonly bool IsDebug = true;
#else
    public static readonly bool IsDebug = false;
#endif

    /// <summary>The debug-log lines a test expects: the lines in Debug builds, none in Release builds.</summary>
    public static string[] DebugLog(params string[] lines) => IsDebug ? lines : [];

    public const string DebugOnlyReason = "Debug-only behaviour: a Release build switches debug mode off.";
    public const string ReleaseOnlyReason = "Release-build behaviour: a Debug build keeps the developer features.";
}

/// <summary>A test of a debug-build feature (developer panel, debug log); skipped in Release builds.</summary>
public sealed class DebugBuildFactAttribute : FactAttribute
{
    public DebugBuildFactAttribute()
    {
        if (!TestBuild.IsDebug)
        {
            Skip = TestBuild.DebugOnlyReason;
        }
    }
}

/// <summary>A table of debug-build cases; skipped in Release builds.</summary>
public sealed class DebugBuildTheoryAttribute : TheoryAttribute
{
    public DebugBuildTheoryAttribute()
    {
        if (!TestBuild.IsDebug)
        {
            Skip = TestBuild.DebugOnlyReason;
        }
    }
}

/// <summary>A test of what a Release build does instead; skipped in Debug builds.</summary>
public sealed class ReleaseBuildFactAttribute : FactAttribute
{
    public ReleaseBuildFactAttribute()
    {
        if (TestBuild.IsDebug)
        {
            Skip = TestBuild.ReleaseOnlyReason;
        }
    }
}
