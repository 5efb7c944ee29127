namespace Orvo;

/// <summary>The pools by name: a value's name is the key of its pool.</summary>
public enum PoolList
{
    FloatingEgg = 0,
    DragonBullet = 1,
    DragonImpact = 2,
    DameDisplayer = 3,
    DameNumber = 4,
}
