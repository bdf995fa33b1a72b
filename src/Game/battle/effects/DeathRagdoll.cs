using Engine;
using Engine.UI;
using Mivo;

/// <summary>
/// Swaps an animated model for its ragdoll copy, which takes over the model's exact pose, and back.
/// With <see cref="canActiveMultipleTimes"/> off only the first activation succeeds.
/// </summary>
public class DeathRagdoll : Behaviour
{
    /// <summary>Copy the model's pose onto the ragdoll when it is activated.</summary>
    public bool copyBone = true;
    /// <summary>Pair the bones once at creation rather than at the first activation.</summary>
    public bool preCopyBones = true;
    /// <summary>Hide the model while the ragdoll is shown.</summary>
    public bool disableOriginal = true;
    public bool canActiveMultipleTimes = false;
    /// <summary>The animated model (designer-set).</summary>
    internal GameObject original;
    /// <summary>The ragdoll copy of the model.</summary>
    public GameObject ragdoll;
    public readonly UIEvent onActiveRagdoll = new();
    public readonly UIEvent onActiveOriginal = new();
    public readonly UIEvent<string> onDeath = new();
    private Transform[] originalBones;
    private Transform[] ragdollBones;
    private int activeCount = 0;

    /// <summary>Number of successful activations so far.</summary>
    public int ActiveCount => activeCount;

    public override void Awake()
    {
        if (preCopyBones) CopyBones.CreateBonesArray(original, ragdoll, out originalBones, out ragdollBones);
    }

    public bool ActiveRagdoll() => ActiveRagdoll("");

    /// <summary>Shows the ragdoll in the model's pose; false (and nothing changed) when a repeat is refused.</summary>
    public bool ActiveRagdoll(string deathReason)
    {
        if (activeCount > 0 && !canActiveMultipleTimes) return false;
        if (!original.IsAlive()) throw new InvalidOperationException($"Death ragdoll on '{name}' has no model.");
        if (!ragdoll.IsAlive()) throw new InvalidOperationException($"Death ragdoll on '{name}' has no ragdoll.");

        original.SetActive(!disableOriginal);
        if (activeCount == 0 && copyBone && !preCopyBones)
            CopyBones.CreateBonesArray(original, ragdoll, out originalBones, out ragdollBones);

        // Under one parent the two roots' local values mean the same thing.
        ragdoll.transform.SetParent(original.transform.parent, true);
        if (copyBone) CopyBones.DoCopy(originalBones, ref ragdollBones);
        ragdoll.transform.SetParent(transform.parent, true);
        ragdoll.SetActive(true);

        onActiveRagdoll.Invoke();
        onDeath.Invoke(deathReason ?? "");
        activeCount++;
        return true;
    }

    /// <summary>Hides the ragdoll and shows the model again (the activation count stays).</summary>
    public bool ActiveOriginal()
    {
        if (ragdoll.IsAlive()) ragdoll.SetActive(false);
        if (original.IsAlive()) original.SetActive(true);
        onActiveOriginal.Invoke();
        return true;
    }

    public override void OnDisable()
    {
        if (ragdoll.IsAlive()) ragdoll.SetActive(false);
    }
}
