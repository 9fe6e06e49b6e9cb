/*
 * Selects the motor time or iOS system sound in UniVibration.
 */
namespace Vessa;

public enum VibrationType
{
    Short = 0,
    Middle = 1,
    Long = 2,
}
