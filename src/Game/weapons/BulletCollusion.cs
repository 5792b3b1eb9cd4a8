using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Sits on every projectile: who shot it. Its impact rules by projectile tag come with the projectile work.</summary>
public class BulletCollusion : Behaviour
{
    /// <summary>The character object of the fighter that made this projectile.</summary>
    public GameObject? rootpuppet;
}
