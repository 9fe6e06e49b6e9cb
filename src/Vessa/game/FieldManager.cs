using Vessa.Platform;

namespace Vessa;

/// <summary>The scenery's component; the scenery needs no set-up of its own.</summary>
public sealed class FieldManager : Component
{
    public void Initialize()
    {
    }
}
