namespace Vessa.Tests.Support;

/// <summary>A test that opens a real window: skipped when there is neither a display nor Xvfb to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.CanProvide)
        {
            Skip = $"No display: {TestDisplay.XvfbPath} is not installed.";
        }
    }
}
