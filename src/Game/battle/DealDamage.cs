using Engine;

/// <summary>Applies one hit of a projectile or a melee blow.</summary>
public interface IDealDamage
{
    void DealDamage(Champion target, int damage);
}

/// <summary>Hits the target alone; a dead (or destroyed) target takes nothing.</summary>
public class DealDamageSingleTarget : Behaviour, IDealDamage
{
    public void DealDamage(Champion target, int damage)
    {
        if (!target.IsAlive() || target.state == Champion.State.DEAD) return;
        target.SufferDamage(damage);
    }
}

/// <summary>
/// Hits the target and every other living champion of the target's team whose body stands within
/// <see cref="radius"/> of the target, each for the full damage. With a radius of 0 only the target is hit.
/// </summary>
public class DealDamageAreaOfEffect : Behaviour, IDealDamage
{
    public float radius;

    // Scratch list of one hit, reused so that later hits allocate no list of their own.
    List<Champion> victims = new();

    public void DealDamage(Champion target, int damage)
    {
        if (!target.IsAlive()) return;
        // A hit that triggers another hit of this dealer (through a death listener) gets its own list.
        var list = victims ?? new List<Champion>();
        victims = null;
        try
        {
            if (target.state != Champion.State.DEAD) list.Add(target);
            if (radius > 0f)
            {
                var centre = target.transform.position;
                float r2 = radius * radius;
                foreach (var c in SceneManager.FindAll<Champion>())
                {
                    if (c == target || c.teamID != target.teamID || c.state is Champion.State.DEAD or Champion.State.DISABLE) continue;
                    if (System.Numerics.Vector3.DistanceSquared(c.transform.position, centre) <= r2) list.Add(c);
                }
            }
            // Collect first, then hit: deaths run listeners that may change the scene.
            for (int i = 0; i < list.Count; i++)
            {
                var v = list[i];
                if (v.IsAlive() && v.state != Champion.State.DEAD) v.SufferDamage(damage);
            }
        }
        finally
        {
            list.Clear();
            victims = list;
        }
    }
}
