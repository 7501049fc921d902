namespace Medivex.Core;

/// <summary>The walking player's hand tools.</summary>
public enum FPSToolType
{
    STRETCHER = 0,
    MED_KIT = 1,
    DEFIBRILLATOR = 2,
    SYRINGE = 3,
    NONE = 4,
}
