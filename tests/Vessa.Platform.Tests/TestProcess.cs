using System.Runtime.CompilerServices;
using Vessa.Tests.Support;

namespace Vessa.Tests;

internal static class TestProcess
{
    [ModuleInitializer]
    internal static void Start() => ThreadPoolHeadroom.Ensure();
}
