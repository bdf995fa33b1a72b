using Engine;

/// <summary>
/// Re-skins accessory meshes onto a character's skeleton: every skinned mesh of an accessory is rebuilt
/// under the skeleton's root with its bones looked up there by name.
/// </summary>
public class BoneJoins : Behaviour
{
    /// <summary>The root of the character's skeleton.</summary>
    public GameObject objPlayer;

    public List<GameObject> AddLimb(GameObject BoneObj) => AddLimb(BoneObj, objPlayer);

    /// <summary>
    /// For each skinned mesh renderer under <paramref name="BoneObj"/> (active objects, depth first),
    /// makes a copy under <paramref name="RootObj"/> bound to the bones of the same names there.
    /// </summary>
    public List<GameObject> AddLimb(GameObject BoneObj, GameObject RootObj)
    {
        ArgumentNullException.ThrowIfNull(BoneObj);
        if (!RootObj.IsAlive()) throw new ArgumentException($"Bone joins on '{name}': there is no skeleton root to join '{BoneObj.name}' to.", nameof(RootObj));
        var made = new List<GameObject>();
        foreach (var renderer in BoneObj.GetComponentsInChildren<SkinnedMeshRenderer>())
            made.Add(ProcessBonedObject(renderer, RootObj));
        return made;
    }

    private GameObject ProcessBonedObject(SkinnedMeshRenderer ThisRenderer, GameObject RootObj)
    {
        var obj = new GameObject(ThisRenderer.gameObject.name);
        obj.transform.SetParent(RootObj.transform, true);
        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        var source = ThisRenderer.bones ?? Array.Empty<Transform>();
        var bones = new Transform[source.Length];
        for (int i = 0; i < source.Length; i++)
            bones[i] = source[i] == null ? null : FindChildByName(source[i].name, RootObj.transform);
        renderer.bones = bones;
        if (ThisRenderer.rootBone != null) renderer.rootBone = FindChildByName(ThisRenderer.rootBone.name, RootObj.transform);
        renderer.sharedMesh = ThisRenderer.sharedMesh;
        renderer.sharedMaterials = (Material[])ThisRenderer.sharedMaterials.Clone();
        return obj;
    }

    /// <summary><paramref name="ThisGObj"/> itself or its first descendant (depth first) named exactly <paramref name="ThisName"/>; null when none.</summary>
    private Transform FindChildByName(string ThisName, Transform ThisGObj)
    {
        if (ThisGObj.gameObject.name == ThisName) return ThisGObj;
        for (int i = 0; i < ThisGObj.childCount; i++)
        {
            var found = FindChildByName(ThisName, ThisGObj.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>
/// Put on an accessory together with <see cref="BoneJoins"/>: at creation the accessory is rebuilt on the
/// character's skeleton and its source object is destroyed.
/// </summary>
public class AutoJoin : Behaviour
{
    public override void Awake()
    {
        var joins = GetComponent<BoneJoins>() ?? throw new InvalidOperationException($"AutoJoin on '{name}' needs a BoneJoins component on the same object.");
        joins.AddLimb(gameObject, joins.objPlayer);
        Destroy(gameObject);
    }
}
