using KQ.AssetBundle;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>The delivery's debug log as the build keeps it: its lines in a Debug build, nothing in a Release build.</summary>
internal static class DeliveryLog
{
    /// <summary>Each of <paramref name="lines"/> is logged (in a Debug build; a Release build logs nothing).</summary>
    public static void Has(params string[] lines)
    {
        if (!TestBuild.IsDebug)
        {
            Assert.Empty(AssetBundleLog.Debug.Logs);
            return;
        }

        foreach (var line in lines)
        {
            Assert.Contains(line, AssetBundleLog.Debug.Logs);
        }
    }

    /// <summary>The lines starting with <paramref name="prefix"/>, in order; always none in a Release build.</summary>
    public static IEnumerable<string> Starting(string prefix, IEnumerable<string> expectedInDebug)
    {
        var actual = AssetBundleLog.Debug.Logs.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(TestBuild.IsDebug ? expectedInDebug.ToArray() : [], actual);
        return actual;
    }
}
