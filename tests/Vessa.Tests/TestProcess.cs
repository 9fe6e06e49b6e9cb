using System.Runtime.CompilerServices;
using Vessa.Tests.Game;
using Vessa.Tests.Game.Flow;
using Vessa.Tests.Game.Player;
using Vessa.Tests.Game.Ui;
using Vessa.Tests.Support;

// The classes that take longest in a full run (the game played headless, frame by frame), longest first.
[assembly: TestCollectionOrderer(LongestFirstOrderer.TypeName, LongestFirstOrderer.AssemblyName)]
[assembly: LongestClasses(
    typeof(ResultButtonTests),
    typeof(StageStartTests),
    typeof(FailedStageRepeatTests),
    typeof(KeyboardPlayTests),
    typeof(SawCuesTests),
    typeof(StageFailureTests),
    typeof(WaitSignalTests),
    typeof(TutorialTests),
    typeof(StageEndTests),
    typeof(MainUITests),
    typeof(SawyerFallTests),
    typeof(DebugConsoleTests),
    typeof(MainGameUiSceneTests),
    typeof(PlayerControllerTests))]

namespace Vessa.Tests;

internal static class TestProcess
{
    [ModuleInitializer]
    internal static void Start() => ThreadPoolHeadroom.Ensure();
}
