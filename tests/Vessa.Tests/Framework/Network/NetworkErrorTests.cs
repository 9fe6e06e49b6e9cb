using KQ;
using KQ.Network;

namespace Vessa.Tests.Framework.Network;

public sealed class NetworkErrorTests
{
    /// <summary>
    /// The rows fit the code divided by 10000, truncated toward zero: 123456 gives level 12 and
    /// -10000 gives -1, though neither has a named level. Both 9999 and -1 give 0, which is
    /// reported as Critical with type Unknown.
    /// </summary>
    [Theory]
    [InlineData(10001, ErrorLevel.Warning, ClientErrorType.None)]
    [InlineData(20013, ErrorLevel.Critical, ClientErrorType.None)]
    [InlineData(80000, ErrorLevel.BreakSharedKey, ClientErrorType.None)]
    [InlineData(99999, ErrorLevel.AccountNotFound, ClientErrorType.None)]
    [InlineData(9999, ErrorLevel.Critical, ClientErrorType.Unknown)]
    [InlineData(-1, ErrorLevel.Critical, ClientErrorType.Unknown)]
    [InlineData(-10000, (ErrorLevel)(-1), ClientErrorType.None)]
    [InlineData(123456, (ErrorLevel)12, ClientErrorType.None)]
    public void AServerCodeGivesItsLevel(int code, ErrorLevel level, ClientErrorType type)
    {
        var exception = new NetworkException(code);
        Assert.Equal((level, type, code), (exception.ErrorLevel, exception.ClientErrorType, exception.ErrorId));
    }

    [Fact]
    public void ClientTypesAreWarningsOnlyForTimeoutAndHttpError()
    {
        Assert.Equal(ErrorLevel.Warning, new NetworkException(ClientErrorType.Timeout).ErrorLevel);
        Assert.Equal(ErrorLevel.Warning, new NetworkException(ClientErrorType.HttpError).ErrorLevel);
        var decrypt = new NetworkException(ClientErrorType.FailedDecrypt);
        Assert.Equal((ErrorLevel.Critical, 10), (decrypt.ErrorLevel, decrypt.ErrorId));
        var none = new NetworkException();
        Assert.Equal((ErrorLevel.None, ClientErrorType.Unknown, -1, ""), (none.ErrorLevel, none.ClientErrorType, none.ErrorId, none.Message));
    }

    [DebugBuildFact]
    public void AClientErrorWritesItsTypeToTheCurrentNetworkLog()
    {
        using var world = new NetworkWorld();
        NetworkLog.Start(new GateOpen());
        _ = new NetworkException(ClientErrorType.FailedDecrypt);
        // An exception from a server code must add nothing, or the log would hold more than the
        // one entry.
        _ = new NetworkException(20013);
        Assert.Equal("<color=red>FailedDecrypt</color>", NetworkLog.GetLog("gate/open"));
    }

    [Theory]
    [InlineData(10001, "warning")]
    [InlineData(-10000, "warning")]
    [InlineData(123456, "warning")]
    [InlineData(20000, "critical")]
    [InlineData(50000, "next step")]
    [InlineData(90001, "account")]
    public void AnalyzeDispatchesByLevelAndLetsALevelWithoutHandlerThrough(int code, string expected)
    {
        using var world = new NetworkWorld();
        var heard = new List<string>();
        NetworkErrorHandler.WarningHandler += (_, _, _, _) => heard.Add("warning");
        NetworkErrorHandler.CriticalHandler += (_, _, _, _) => heard.Add("critical");
        // Kept in a local because the same delegate is needed to unsubscribe it below.
        ErrorHandlerDelegate account = (_, _, next, _) => heard.Add("account");
        NetworkErrorHandler.AccountNotFoundHandler += account;

        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(code), () => heard.Add("next step"), () => heard.Add("interrupt"));

        Assert.Equal([expected], heard);
        NetworkErrorHandler.AccountNotFoundHandler -= account;
        heard.Clear();
        // The same code 90001 now finds no handler, so the next step runs and the interrupt
        // callback stays silent.
        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(90001), () => heard.Add("next step"), () => heard.Add("interrupt"));
        Assert.Equal(["next step"], heard);
    }

    [Fact]
    public void HandlersAddedFromManyThreadsAreAllKept()
    {
        using var world = new NetworkWorld();
        var count = 0;
        // An unsynchronised add could overwrite another thread's add, and the count would end
        // below 200.
        Parallel.For(0, 200, _ => NetworkErrorHandler.OthersHandler += (_, _, _, _) => Interlocked.Increment(ref count));
        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(30000), () => { }, () => { });
        Assert.Equal(200, count);
    }
}
