using System.Runtime.CompilerServices;
using Vessa.Tests.Support;
using Vessa.Tests.Window;

// The classes that take longest in a full run (most of it the app's own frames and waits), longest first.
[assembly: TestCollectionOrderer(LongestFirstOrderer.TypeName, LongestFirstOrderer.AssemblyName)]
[assembly: LongestClasses(
    typeof(SoundRecordingWindowTests),
    typeof(GameWindowTests),
    typeof(ReplayWindowTests),
    typeof(QuickClickWindowTests),
    typeof(WindowMannersTests),
    typeof(SoundServerStopsInPlayTests),
    typeof(SoundServerStopsOnTheTitleTests),
    typeof(StartupCheckTests),
    typeof(SilentSoundWindowTests),
    typeof(DevToolsWindowTests),
    typeof(InProcessDesktopCollection))]

namespace Vessa.Tests;

internal static class TestProcess
{
    [ModuleInitializer]
    internal static void Start() => ThreadPoolHeadroom.Ensure();
}
