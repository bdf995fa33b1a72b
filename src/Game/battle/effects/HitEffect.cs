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

    Tweener<float>[] fades;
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

    /// <summary>
    /// Makes each renderer's own material and its fade up front (the fade is parked, killed, until the
    /// first hit replays it), so hits in a fight allocate nothing.
    /// </summary>
    public override void Start()
    {
        if (rends == null) return;
        fades = new Tweener<float>[rends.Count];
        for (int i = 0; i < rends.Count; i++)
        {
            var r = rends[i];
            if (!r.IsAlive()) continue;
            var m = r.material;
            if (m == null) continue;
            var fade = r.TweenMaterialFloat(Material.Lumin, baseLumin, duration).SetEase(Ease.OutQuad);
            fade.Kill();
            fades[i] = fade;
        }
    }

    public override void OnDestroy()
    {
        if (subscribed != null) subscribed.onSufferDamage.RemoveListener(onDamage);
        subscribed = null;
    }

    /// <summary>One flash on every active renderer, and the hit sound when it is on.</summary>
    public void Play()
    {
        // The flash is only a look: while nothing draws (a headless fight) the materials are left alone.
        if (Runtime.Current.presenting) Flash();
        if (playAudioOnHit && audioSrc.IsAlive()) audioSrc.Play();
    }

    void Flash()
    {
        for (int i = 0; i < rends.Count; i++)
        {
            var r = rends[i];
            if (!r.IsAlive() || !r.gameObject.activeInHierarchy) continue;
            var m = r.material;
            if (m == null) continue;
            Tween.Kill(m, false);
            m.SetFloat(Material.Lumin, intensity);
            // One fade per renderer, replayed on every hit (a hit during a flash restarts it).
            if (fades == null || fades.Length != rends.Count) fades = new Tweener<float>[rends.Count];
            var fade = fades[i];
            if (fade != null && ReferenceEquals(fade.target, m) && ReferenceEquals(fade.link, r)
                && fade.endValue == baseLumin && fade.duration == duration)
                fade.Replay();
            else
                fades[i] = r.TweenMaterialFloat(Material.Lumin, baseLumin, duration).SetEase(Ease.OutQuad);
        }
    }
}
