namespace Vessa.Tests.Window;

/// <summary>
/// Runs alone: its tests give the app input by the clock, and beside other tests a starved app falls behind and misses
/// a press. (The sound recording test runs beside the others: a take spoilt by a busy machine is played again.)
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
