using System.Text.Json.Serialization;
using KQ;

namespace Vessa;

/// <summary>The player's progress. Only the clear count is stored; the first-play flag lives for the run that made the record.</summary>
public sealed class UserSaveData : JsonSaveData<UserSaveData>
{
    [JsonInclude]
    public int ClearCount { get; private set; }

    /// <summary>True only in the run that created the record; nothing reads it.</summary>
    public bool IsFirstPlay { get; private set; }

    public void SetDefault() => IsFirstPlay = true;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is negative.</exception>
    public void SetClearCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ClearCount = count;
    }

    protected override string? Problem() => ClearCount < 0 ? "the stored ClearCount is negative" : null;
}
