using Engine;

/// <summary>
/// The physics layers of boards and champions. Slot colliders and the drag plane are triggers on
/// layers of their own, so the pointer ray casts find them while champions' bodies never collide with them.
/// </summary>
public static class BoardLayers
{
    /// <summary>Champion bodies (their character controllers).</summary>
    public const int Champion = 8;
    /// <summary>Slot colliders of merge boards.</summary>
    public const int MergeSlot = 9;
    /// <summary>The drag planes of merge boards.</summary>
    public const int DragPlane = 10;
    /// <summary>Projectiles and impact effects.</summary>
    public const int Projectile = 11;

    public static LayerMask MergeSlotMask => new(1 << MergeSlot);

    static BoardLayers()
    {
        LayerMask.SetLayerName(Champion, "Champion");
        LayerMask.SetLayerName(MergeSlot, "MergeSlot");
        LayerMask.SetLayerName(DragPlane, "DragPlane");
        LayerMask.SetLayerName(Projectile, "Projectile");
    }

    /// <summary>Names the layers (done on first use of this class; calling it again changes nothing).</summary>
    public static void EnsureNamed() { }
}
