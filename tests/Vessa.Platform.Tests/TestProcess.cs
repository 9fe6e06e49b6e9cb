using System.Runtime.CompilerServices;
using Vessa.Tests.Platform.Physics;
using Vessa.Tests.Platform.Rendering;
using Vessa.Tests.Platform.Storage;
using Vessa.Tests.Support;

// The classes that take longest in a full run, longest first.
[assembly: TestCollectionOrderer(LongestFirstOrderer.TypeName, LongestFirstOrderer.AssemblyName)]
[assembly: LongestClasses(typeof(OffscreenWindowCollection), typeof(PreferencesCrashTests), typeof(RagdollTests))]

namespace Vessa.Tests;

internal static class TestProcess
{
    [ModuleInitializer]
    internal static void Start() => ThreadPoolHeadroom.Ensure();
}
