using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Sits on every ragdoll body part and melee weapon part; turns contacts into pending hits on the fighter it belongs to.</summary>
public class CalculeCollusion : Behaviour
{
    /// <summary>The character object of the fighter this part belongs to.</summary>
    public GameObject rootPuppet = null!;
}
