/*
 * Gives two quality levels the fixed numbers 0 and 1.
 */
namespace Vessa;

public enum QualityLevels
{
    CUELow = 0,
    CUEMidium = 1,
}
