namespace Vessa.Tests.Window;

/// <summary>
/// Runs alone: its tests follow the app by the clock (the sound it plays, input given at set times), and beside other
/// tests a starved app falls behind and drops a sound or misses a press.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
