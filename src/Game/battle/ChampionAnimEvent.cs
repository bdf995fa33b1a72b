using Engine;
using Engine.UI;

/// <summary>
/// Sits on a champion's animated model (the object carrying its <see cref="Animator"/>) and relays
/// the events placed in the attack clips. Each operation raises the list of the same meaning; the
/// champion listens to the hit and release frames, the start and end lists are for designer hook-ups.
/// The model object must not also carry the <see cref="Champion"/>, or its own operations of the same
/// names would be called by the clips too.
/// </summary>
public class ChampionAnimEvent : Behaviour
{
    /// <summary>Hit frame of an attack.</summary>
    public readonly UIEvent onDoAttack = new();
    /// <summary>Release frame of a ranged attack.</summary>
    public readonly UIEvent onFireProjectile = new();
    public readonly UIEvent onStartAttackAnim = new();
    public readonly UIEvent onEndAttackAnim = new();

    public void DoAttack() => onDoAttack.Invoke();

    public void FireProjectile() => onFireProjectile.Invoke();

    public void OnStartAttackAnimation() => onStartAttackAnim.Invoke();

    public void OnEndAttackAnimation() => onEndAttackAnim.Invoke();
}
