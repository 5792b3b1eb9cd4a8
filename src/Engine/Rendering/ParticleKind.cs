namespace Tumblewar.Engine;

/// <summary>Ready-made settings of a particle effect.</summary>
public enum ParticleKind
{
    /// <summary>Settings left as set by hand.</summary>
    Custom,
    /// <summary>One fiery burst in every direction (explosions).</summary>
    Burst,
    /// <summary>A steady, rising jet of flame.</summary>
    Flames,
    /// <summary>A spray of small bright sparks that fall and bounce.</summary>
    Sparks,
    /// <summary>Slow, growing grey puffs.</summary>
    Smoke,
}
