using System.Collections.Concurrent;

namespace Vessa.ReferenceServer;

/// <summary>
/// Faults the server injects into its answers, to try a client's error paths. Every switch may be changed while the
/// server runs (from any thread); each answer reads them once.
/// </summary>
public sealed class FaultSwitches
{
    private readonly ConcurrentDictionary<string, int> resultCodes = new(StringComparer.OrdinalIgnoreCase);
    private long delayTicks;
    private volatile bool wrongHash;
    private volatile bool notGzip;
    private volatile bool breakSharedKey;
    private volatile bool dropConnection;
    private volatile bool wrongKey;

    /// <summary>How long each answer waits before it is sent.</summary>
    public TimeSpan Delay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref delayTicks));
        set
        {
            if (value < TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A delay cannot be negative.");
            }

            Interlocked.Exchange(ref delayTicks, value.Ticks);
        }
    }

    /// <summary>The answer's "KQFHASH" does not match its body.</summary>
    public bool WrongHash { get => wrongHash; set => wrongHash = value; }

    /// <summary>The answer's body is the encrypted text without its gzip layer (its hash matches).</summary>
    public bool NotGzip { get => notGzip; set => notGzip = value; }

    /// <summary>Every answer is the result 80000 ("break shared key"), sealed under the initial shared key.</summary>
    public bool BreakSharedKey { get => breakSharedKey; set => breakSharedKey = value; }

    /// <summary>The connection is dropped instead of answered.</summary>
    public bool DropConnection { get => dropConnection; set => dropConnection = value; }

    /// <summary>The answer is encrypted under a key the client does not have (its hash matches under the right one).</summary>
    public bool WrongKey { get => wrongKey; set => wrongKey = value; }

    /// <summary>Answers of <paramref name="path"/> (such as "user/login") carry <paramref name="code"/> instead of their own result.</summary>
    public void SetResultCode(string path, int code) => resultCodes[Normalize(path)] = code;

    public void ClearResultCode(string path) => resultCodes.TryRemove(Normalize(path), out _);

    public int? ResultCodeFor(string path) => resultCodes.TryGetValue(Normalize(path), out var code) ? code : null;

    /// <summary>Every switch off.</summary>
    public void Clear()
    {
        resultCodes.Clear();
        Delay = TimeSpan.Zero;
        WrongHash = NotGzip = BreakSharedKey = DropConnection = WrongKey = false;
    }

    internal static string Normalize(string path) => path.Trim('/');
}
