namespace Posebox.Figures;

/// <summary>How a figure stands between notes: the set of its arms tells its temper.</summary>
public enum Stance
{
    Relaxed,
    HandsOnHips,
    ArmsCrossed,
    Pockets,
    OneHandOnHip,
    Holding,
    Guard,
    Slouch,
    Floating,
    ArmsOut,
    Clasped,
}
