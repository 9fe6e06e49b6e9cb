namespace Vessa.Platform;

/// <summary>
/// Where one layer of an animator stands: its current state and how far it has played.
/// <see cref="NormalizedTime"/> counts plays of the state: 0 at its start, 1 after one full play; it keeps
/// rising past 1 for looping and non-looping states alike, so "played through" is <c>NormalizedTime &gt;= 1</c>.
/// A layer without states reads as an empty name with zero time and length.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
