/*
 * Builds a small model hierarchy and a same-named copy, then drives DeathRagdoll through
 * activation, return to the model and disabling, checking pose, visibility and event order. Tests
 * of the component call Build first: it fills the shared fields, wakes the component while the
 * bones of both hierarchies still have equal local poses, and then bends the model, so the copy's
 * pose reveals whether and when it was taken. The last test calls CopyBones directly on two
 * separate hierarchies.
 */
using System.Numerics;
using Engine;
using Mivo;

namespace Game.Tests.Kit;

public class DeathRagdollTests : GameTest
{
    GameObject host_, parent, model, copy;
    DeathRagdoll ragdoll;
    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty. The listeners added in
    /// Build append to it, which lets a test compare the exact event order and notice an event that
    /// was not raised.
    /// </summary>
    readonly List<string> raised = new();

    /// <summary>Two hierarchies with the same names: Body → Spine → Arm (built in a different child order).</summary>
    static GameObject Skeleton(string rootName, Transform parent, bool reversed)
    {
        var root = new GameObject(rootName, parent);
        var body = new GameObject("Body", root.transform);
        // Swapping Spine and Leg means that pairing bones by traversal order would put the spine's
        // pose on the leg. The arm is attached by looking up Spine by name, so its parent is the
        // same in both orders.
        var names = reversed ? new[] { "Leg", "Spine" } : new[] { "Spine", "Leg" };
        foreach (var n in names) new GameObject(n, body.transform);
        new GameObject("Arm", body.transform.Find("Spine"));
        return root;
    }

    /// <summary>
    /// The component is configured while its parent is inactive, so it wakes with its fields and
    /// listeners in place. Setting them after the activation would be too late for work done on
    /// waking, such as the early pairing of bones that preCopyBones asks for.
    /// </summary>
    void Build(bool preCopyBones = true, bool disableOriginal = true, bool canActiveMultipleTimes = false, bool copyBone = true)
    {
        parent = KitObjects.Dormant("unit");
        model = Skeleton("Rig", parent.transform, reversed: false);
        host_ = new GameObject("effects", parent.transform);
        var elsewhere = new GameObject("spare");
        copy = Skeleton("Rig", elsewhere.transform, reversed: true);
        // The copy starts ten units away under another parent, so equal world positions later
        // cannot come from the starting layout.
        copy.transform.position = new Vector3(10f, 0f, 0f);

        ragdoll = host_.AddComponent<DeathRagdoll>();
        ragdoll.original = model;
        ragdoll.ragdoll = copy;
        ragdoll.preCopyBones = preCopyBones;
        ragdoll.disableOriginal = disableOriginal;
        ragdoll.canActiveMultipleTimes = canActiveMultipleTimes;
        ragdoll.copyBone = copyBone;
        ragdoll.onActiveRagdoll.AddListener(() => raised.Add("ragdoll"));
        ragdoll.onActiveOriginal.AddListener(() => raised.Add("original"));
        ragdoll.onDeath.AddListener(reason => raised.Add("death:" + reason));
        parent.SetActive(true);

        // The model moves after the bones were paired: the copy must take the pose of the moment.
        parent.transform.position = new Vector3(0f, 0f, 5f);
        Bone(model, "Arm").localRotation = Mathf.FromEuler(0f, 0f, 70f);
        Bone(model, "Spine").localPosition = new Vector3(0f, 1.2f, 0f);
        Bone(model, "Body").localScale = new Vector3(1.5f, 1.5f, 1.5f);
    }

    /// <summary>
    /// The root is compared by name first, so "Rig" yields the root itself; other names are
    /// searched for below it.
    /// </summary>
    static Transform Bone(GameObject root, string name) => root.name == name ? root.transform : root.transform.FindDeep(name);

    [Fact]
    public void The_ragdoll_takes_the_models_pose_and_the_models_place()
    {
        Build();
        Assert.True(ragdoll.ActiveRagdoll("arrow"));

        foreach (var name in new[] { "Rig", "Body", "Spine", "Arm", "Leg" })
        {
            var a = Bone(model, name);
            var b = Bone(copy, name);
            Assert.Equal(a.position, b.position);
            Assert.True(Mathf.Angle(a.rotation, b.rotation) < 0.01f, name);
            // World scale is compared because the 1.5 set on Body is inherited by Spine, Arm and
            // Leg, whose own scales stay at one.
            Assert.Equal(a.lossyScale, b.lossyScale);
        }
        Assert.Same(parent.transform, copy.transform.parent); // the parent of the component's own object
        Assert.True(copy.activeInHierarchy);
        Assert.False(model.activeSelf);
        Assert.Equal(new[] { "ragdoll", "death:arrow" }, raised);
    }

    [Fact]
    public void Only_the_first_activation_succeeds_unless_repeats_are_allowed()
    {
        Build();
        Assert.True(ragdoll.ActiveRagdoll());
        Assert.True(ragdoll.ActiveOriginal());
        // A refused activation returns false and raises nothing: "death:again" is missing from the
        // list below, and the count stays at 1.
        Assert.False(ragdoll.ActiveRagdoll("again"));

        Assert.Equal(new[] { "ragdoll", "death:", "original" }, raised);
        Assert.False(copy.activeSelf);
        Assert.True(model.activeSelf);
        Assert.Equal(1, ragdoll.ActiveCount);
    }

    [Fact]
    public void Repeated_activations_copy_the_pose_of_each_moment()
    {
        Build(canActiveMultipleTimes: true);
        ragdoll.ActiveRagdoll();
        ragdoll.ActiveOriginal();
        // The copy still holds the 70 degree arm of the first activation. Reusing that pose would
        // leave it 100 degrees away from the new -30.
        Bone(model, "Arm").localRotation = Mathf.FromEuler(0f, 0f, -30f);
        Assert.True(ragdoll.ActiveRagdoll("second"));

        Assert.Equal(2, ragdoll.ActiveCount);
        Assert.True(Mathf.Angle(Bone(model, "Arm").rotation, Bone(copy, "Arm").rotation) < 0.01f);
    }

    [Fact]
    public void With_disableOriginal_off_the_model_stays_next_to_the_ragdoll()
    {
        Build(disableOriginal: false);
        ragdoll.ActiveRagdoll();
        Assert.True(model.activeInHierarchy);
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void Collecting_at_the_first_activation_finds_the_hidden_model_empty_and_copies_nothing()
    {
        Build(preCopyBones: false, disableOriginal: true);
        // The copy's bones are still unposed here, while the model's arm is turned by 70 degrees
        // and its spine raised by 1.2, so a copy that did happen would change both values.
        var armBefore = Bone(copy, "Arm").localRotation;
        var spineBefore = Bone(copy, "Spine").localPosition;

        Assert.True(ragdoll.ActiveRagdoll());

        Assert.Equal(armBefore, Bone(copy, "Arm").localRotation);
        Assert.Equal(spineBefore, Bone(copy, "Spine").localPosition);
        Assert.Equal(new[] { "ragdoll", "death:" }, raised);
    }

    [Fact]
    public void Without_copyBone_the_ragdoll_shows_in_its_own_pose()
    {
        Build(copyBone: false);
        var armBefore = Bone(copy, "Arm").localRotation;
        ragdoll.ActiveRagdoll();
        Assert.Equal(armBefore, Bone(copy, "Arm").localRotation);
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void Disabling_the_component_hides_the_ragdoll()
    {
        Build();
        ragdoll.ActiveRagdoll();
        ragdoll.enabled = false;
        Assert.False(copy.activeSelf);
    }

    [Fact]
    public void CopyBones_pairs_by_sorted_name_and_leaves_surplus_bones_alone()
    {
        var a = Skeleton("Rig", null, reversed: false);
        var b = Skeleton("Rig", null, reversed: true);
        var extra = new GameObject("Zed", b.transform);
        extra.transform.localPosition = new Vector3(9f, 9f, 9f);
        // The inactive object is absent from the source array expected below, so hidden objects
        // are not collected as bones.
        var hidden = new GameObject("Hidden", a.transform);
        hidden.SetActive(false);

        CopyBones.CreateBonesArray(a, b, out var source, out var target);
        Assert.Equal(new[] { "Arm", "Body", "Leg", "Rig", "Spine" }, source.Select(t => t.name));
        // "Zed" sorts last, so indices 0 to 4 hold the same names in both arrays and the surplus
        // entry has no source.
        Assert.Equal(new[] { "Arm", "Body", "Leg", "Rig", "Spine", "Zed" }, target.Select(t => t.name));

        a.transform.FindDeep("Leg").localPosition = new Vector3(1f, 2f, 3f);
        CopyBones.DoCopy(source, ref target);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.transform.FindDeep("Leg").localPosition);
        Assert.Equal(new Vector3(9f, 9f, 9f), extra.transform.localPosition);

        // A shorter target takes what it has room for.
        a.transform.FindDeep("Arm").localPosition = new Vector3(0f, 4f, 0f);
        // The two entries kept are Arm and Body, against five sources. Copying must stop at the
        // end of the target instead of running past it.
        var shorter = target.Take(2).ToArray();
        CopyBones.DoCopy(source, ref shorter);
        Assert.Equal(new Vector3(0f, 4f, 0f), shorter[0].localPosition);
    }
}
