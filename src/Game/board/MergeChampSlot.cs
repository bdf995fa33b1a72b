using Engine;

/// <summary>A slot of a champion board, with its ground marker, highlight marker, effects and placing sound.</summary>
public class MergeChampSlot : MergeSlot<Champion>
{
    public bool showGround = true;
    /// <summary>The slot's ground marker.</summary>
    public GameObject ground;
    /// <summary>Shown while the slot is the drop target or hovered.</summary>
    public GameObject highlight;
    public ParticleSystem placedSmokeVFX;
    public ParticleSystem appearVFX;
    public ParticleSystem mergeVFX;
    public AudioSource placedSFX;

    /// <summary>The slot's collider, for the board's builder (the slot's own collider is used when this stays empty).</summary>
    public Collider slotCollider { get => coll; set => coll = value; }

    public override void Init()
    {
        base.Init();
        if (showGround) SetActiveGround(true);
    }

    public void SetActiveGround(bool status)
    {
        if (ground.IsAlive()) ground.SetActive(status);
    }

    public void SetActiveHighlight(bool status)
    {
        if (highlight.IsAlive()) highlight.SetActive(status);
    }

    public bool IsHighlighted => highlight.IsAlive() && highlight.activeSelf;

    public void PlayAppearVFX() => Play(appearVFX);
    public void PlayMergeVFX() => Play(mergeVFX);
    public void PlayPlacedSmokeVFX() => Play(placedSmokeVFX);

    public void PlayPlacedSFX()
    {
        if (placedSFX.IsAlive()) placedSFX.Play();
    }

    static void Play(ParticleSystem ps)
    {
        if (ps.IsAlive()) ps.Play();
    }
}
