using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A slot of a champion board, with its ground marker, highlight marker, effects, its placing and
/// merging sounds, and the merge preview (a glow and the level the merge would make) shown while a
/// twin of its champion is dragged over it.
/// </summary>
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
    public AudioSource mergeSFX;
    /// <summary>The glow under a champion that the dragged one would merge with.</summary>
    public GameObject mergeGlow;
    /// <summary>
    /// The level the merge would make ("Lv 4"), a label on the champions' HUD canvas pinned above the
    /// slot; made on the first preview.
    /// </summary>
    public TextLabel mergePreviewLabel;
    /// <summary>World height above the slot where the preview label is pinned (over the champion's badge).</summary>
    public float mergePreviewHeight = 3.3f;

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

    public void PlayMergeSFX()
    {
        if (mergeSFX.IsAlive()) mergeSFX.Play();
    }

    /// <summary>Shows the glow and the level <paramref name="resultLevel"/> that a merge onto this slot would make.</summary>
    public void ShowMergePreview(int resultLevel)
    {
        if (mergeGlow.IsAlive()) mergeGlow.SetActive(true);
        if (!mergePreviewLabel.IsAlive()) mergePreviewLabel = WorldPinnedLabel.Create(gameObject, "MergePreview", transform, new Vector3(0f, mergePreviewHeight, 0f), 64f, MergePreviewColor);
        if (mergePreviewLabel.IsAlive())
        {
            mergePreviewLabel.text = MergePreviewText(resultLevel);
            mergePreviewLabel.gameObject.SetActive(true);
        }
    }

    public void HideMergePreview()
    {
        if (mergeGlow.IsAlive()) mergeGlow.SetActive(false);
        if (mergePreviewLabel.IsAlive()) mergePreviewLabel.gameObject.SetActive(false);
    }

    public bool IsMergePreviewShown => mergeGlow.IsAlive() && mergeGlow.activeSelf;

    public static readonly Color MergePreviewColor = new(1f, 0.84f, 0.2f);

    public static string MergePreviewText(int resultLevel) => "Lv " + resultLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void Play(ParticleSystem ps)
    {
        if (ps.IsAlive()) ps.Play();
    }
}
