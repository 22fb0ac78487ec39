using Kraken.Platform;

namespace Kraken.Game;

/// <summary>The bridge between a soldier and its animator.</summary>
public class SoldierAnimationController : Behaviour
{
    public virtual void DeathAnim()
    {
    }
}
