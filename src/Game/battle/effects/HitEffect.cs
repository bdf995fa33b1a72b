using Engine;

/// <summary>
/// Makes a body flash when it is hit: the brightness ("_Lumin") of each renderer's own material jumps
/// to <see cref="intensity"/> and fades back to the resting brightness over <see cref="duration"/>
/// seconds of game time, and the hit sound plays. A hit during a flash restarts it.
/// </summary>
public class HitEffect : Behaviour
{
    /// <summary>The object whose champion's damage events start a flash.</summary>
    public GameObject sufferDamageObjectEvent;
    public float duration = 0.5f;
    public float intensity = 0.8f;
    public List<Renderer> rends = new();
    public bool playAudioOnHit = true;
    /// <summary>The hit sound (designer-set).</summary>
    internal AudioSource audioSrc;
    private float baseLumin;

    Champion subscribed;
    Action<Champion, int> onDamage;

    /// <summary>The resting brightness read at creation.</summary>
    public float BaseLumin => baseLumin;

    public override void Awake()
    {
        if (rends == null || rends.Count == 0 || !rends[0].IsAlive())
            throw new InvalidOperationException($"Hit effect on '{name}' has no renderer to flash.");
        var shared = rends[0].sharedMaterial ?? throw new InvalidOperationException($"Hit effect on '{name}': renderer '{rends[0].name}' has no material.");
        if (sufferDamageObjectEvent.IsAlive())
        {
            var champion = sufferDamageObjectEvent.GetComponent<Champion>();
            if (champion != null)
            {
                onDamage = (_, _) => Play();
                champion.onSufferDamage.AddListener(onDamage);
                subscribed = champion;
            }
        }
        baseLumin = shared.GetFloat(Material.Lumin);
    }

    public override void OnDestroy()
    {
        if (subscribed != null) subscribed.onSufferDamage.RemoveListener(onDamage);
        subscribed = null;
    }

    /// <summary>One flash on every active renderer, and the hit sound when it is on.</summary>
    public void Play()
    {
        for (int i = 0; i < rends.Count; i++)
        {
            var r = rends[i];
            if (!r.IsAlive() || !r.gameObject.activeInHierarchy) continue;
            var m = r.material;
            if (m == null) continue;
            Tween.Kill(m, false);
            m.SetFloat(Material.Lumin, intensity);
            r.TweenMaterialFloat(Material.Lumin, baseLumin, duration).SetEase(Ease.OutQuad);
        }
        if (playAudioOnHit && audioSrc.IsAlive()) audioSrc.Play();
    }
}
