/*
 * Exercises small scene components one at a time: contact filters, transform locks, application
 * settings, button sounds, animator state behaviours, bone rebinding and serialized containers.
 * The usual pattern is to build objects, dormant where fields must be set before waking, then step
 * the host and read the result. Timing matters, because contacts, per-frame locks and animator
 * entries take effect during a step, whereas button clicks and the container tests act at once and
 * need none.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mivo;

namespace Game.Tests.Kit;

public class SceneBehaviourTests : GameTest
{
    // --- contacts --------------------------------------------------------------------------------

    [Fact]
    public void Hitbox3D_ignores_colliders_of_its_own_body_and_reports_other_bodies_once()
    {
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>();
        var boxObject = new GameObject("hitbox", body.transform);
        var box = boxObject.AddComponent<SphereCollider>();
        box.isTrigger = true;
        var hitbox = boxObject.AddComponent<Hitbox3D>();
        // The limb sits at the same point as the hitbox, so the two do overlap. What keeps it out
        // of the list is that both belong to the Rigidbody on their parent.
        var limb = new GameObject("limb", body.transform).AddComponent<SphereCollider>(); // same body, overlapping

        var enemy = new GameObject("enemy");
        enemy.AddComponent<Rigidbody>();
        enemy.transform.position = new Vector3(0.5f, 0f, 0f);
        var enemyCollider = enemy.AddComponent<SphereCollider>();

        var entered = new List<Collider>();
        var exited = new List<Collider>();
        hitbox.onTriggerEnter.AddListener(entered.Add);
        hitbox.onTriggerExit.AddListener(exited.Add);

        // The overlap lasts through three steps, but the enemy may appear once: staying in contact
        // is not a new entry.
        host.Step(3);
        Assert.Equal(new Collider[] { enemyCollider }, entered);

        enemy.transform.position = new Vector3(30f, 0f, 0f);
        // The limb leaves as well, which shows that the own-body filter also applies to exits; the
        // enemy alone is reported below.
        limb.transform.position = new Vector3(-30f, 0f, 0f);
        host.Step(2);
        Assert.Equal(new Collider[] { enemyCollider }, exited);

        hitbox.SetColliderActive(false);
        Assert.False(box.enabled);
    }

    [Fact]
    public void Hitbox3D_counts_two_colliders_without_rigid_bodies_as_one_body()
    {
        var boxObject = new GameObject("hitbox");
        boxObject.AddComponent<SphereCollider>().isTrigger = true;
        var hitbox = boxObject.AddComponent<Hitbox3D>();
        // An unfiltered PhysicsEvent on the same object serves as the control. Without it, an
        // empty list could simply mean that the two colliders never touched.
        var events = new PhysicsEventProbe(boxObject);
        // Neither object has a Rigidbody. Hitbox3D treats two missing bodies as the same body and
        // ignores the contact, so a target needs its own Rigidbody to be reported here.
        new GameObject("loose").AddComponent<SphereCollider>();
        var entered = new List<Collider>();
        hitbox.onTriggerEnter.AddListener(entered.Add);

        host.Step(2);

        Assert.Empty(entered);
        Assert.Single(events.triggerEnters); // the contact did happen
    }

    /// <summary>Puts a <see cref="PhysicsEvent"/> on an object and records what it forwards.</summary>
    sealed class PhysicsEventProbe
    {
        public readonly List<Collider> triggerEnters = new();
        public readonly List<Collision> collisionEnters = new();

        /// <summary>
        /// Subscribes on creation, so it must be built before the steps whose contacts are to be
        /// recorded. Triggers and solid collisions go to separate lists, which lets a test prove
        /// that a contact took one path and not the other.
        /// </summary>
        public PhysicsEventProbe(GameObject go)
        {
            var pe = go.AddComponent<PhysicsEvent>();
            pe.onTriggerEnter.AddListener(triggerEnters.Add);
            pe.onCollisionEnter.AddListener(collisionEnters.Add);
        }
    }

    [Fact]
    public void PhysicsEvent_forwards_solid_collisions_with_their_data()
    {
        var a = new GameObject("a");
        a.AddComponent<SphereCollider>();
        var probe = new PhysicsEventProbe(a);
        var b = new GameObject("b");
        b.transform.position = new Vector3(0.6f, 0f, 0f);
        // Neither collider is a trigger, so the contact arrives as a Collision that names the
        // other collider, and the trigger list stays empty.
        var bc = b.AddComponent<SphereCollider>();

        host.Step(2);

        var collision = Assert.Single(probe.collisionEnters);
        Assert.Same(bc, collision.collider);
        Assert.Empty(probe.triggerEnters);
    }

    // --- transforms ------------------------------------------------------------------------------

    [Fact]
    public void Position_and_rotation_locks_undo_what_moved_the_object_during_the_frame()
    {
        var go = new GameObject("pinned");
        go.transform.position = new Vector3(1f, 2f, 3f);
        go.transform.rotation = Mathf.FromEuler(0f, 30f, 0f);
        var fixPosition = go.AddComponent<FixPosition>();
        go.AddComponent<FixRotation>();
        var mover = go.AddComponent<UpdateProbe>();
        // Without the locks, three frames would carry the object from x = 1 to x = 4 and turn it
        // from 30 to 60 degrees. The locks must write after this callback, or the last frame's
        // movement would remain visible.
        mover.onUpdate = () => { go.transform.position += Vector3.UnitX; go.transform.Rotate(new Vector3(0f, 10f, 0f)); };

        host.Step(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
        Assert.True(Mathf.Angle(go.transform.rotation, Mathf.FromEuler(0f, 30f, 0f)) < 0.01f);

        // The new position applies immediately, before a step, and also becomes the one restored
        // later: the mover adds 1 to x in the next frame and the object still ends at -5.
        fixPosition.ChangeFixedPosition(new Vector3(-5f, 0f, 0f));
        Assert.Equal(new Vector3(-5f, 0f, 0f), go.transform.position);
        host.Step();
        Assert.Equal(new Vector3(-5f, 0f, 0f), go.transform.position);
    }

    [Fact]
    public void MoveWith_keeps_the_offset_to_its_target_but_not_its_rotation()
    {
        var target = new GameObject("target").transform;
        target.position = new Vector3(1f, 0f, 0f);
        var follower = KitObjects.Dormant("follower");
        follower.transform.position = new Vector3(1f, 2f, 0f);
        follower.AddComponent<MoveWith>().target = target;
        // The offset is taken on waking, as follower minus target: (1,2,0) - (1,0,0) = (0,2,0).
        // Added to the target's new position (4,1,5) it gives (4,3,5). Moving either object before
        // this line would change the offset.
        follower.SetActive(true);

        target.position = new Vector3(4f, 1f, 5f);
        target.rotation = Mathf.FromEuler(0f, 90f, 0f);
        host.Step();

        Assert.Equal(new Vector3(4f, 3f, 5f), follower.transform.position);
        Assert.Equal(Quaternion.Identity, follower.transform.rotation);
    }

    [Fact]
    public void Billboard_looks_the_way_the_main_camera_looks()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.gameObject.tag = "MainCamera";
        cam.depth = -100; // ahead of cameras other tests may have left behind
        cam.transform.position = new Vector3(0f, 5f, -5f);
        cam.transform.LookAt(Vector3.Zero);
        var sign = new GameObject("sign");
        // Placed off the camera's axis, so that turning towards the camera's position would give a
        // different direction from sharing its forward vector, which is what is compared.
        sign.transform.position = new Vector3(3f, 0f, 2f);
        sign.AddComponent<Billboard>();

        host.Step(2);

        Assert.True(Vector3.Distance(cam.transform.forward, sign.transform.forward) < 1e-4f);
    }

    [Fact]
    public void Frame_rate_and_sleep_settings_are_applied()
    {
        // Both settings are static. They are saved here and restored in the finally block, so a
        // failed assertion does not leave them changed for other tests.
        int fps = Application.targetFrameRate, sleep = Screen.sleepTimeout;
        try
        {
            var go = KitObjects.Dormant("settings");
            go.AddComponent<TargetFPS>().fps = 30;
            go.AddComponent<NeverSleep>();
            go.SetActive(true);
            // The frame rate is already applied by the activation itself, whereas the sleep
            // setting is checked after a step.
            Assert.Equal(30, Application.targetFrameRate);
            host.Step();
            Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        }
        finally
        {
            Application.targetFrameRate = fps;
            Screen.sleepTimeout = sleep;
        }
    }

    // --- sounds ----------------------------------------------------------------------------------

    [Fact]
    public void Buttons_of_one_sound_group_restart_its_single_sound()
    {
        var groupObject = new GameObject("sfx");
        var source = groupObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        // A one second clip (44100 samples at 44100 Hz), so it is still playing when the second
        // button is pressed half a second in.
        source.clip = AudioClip.Create("click", new float[44100], 44100);
        var group = groupObject.AddComponent<SFXGroup>();
        group.source = source;

        Button MakeButton(string name)
        {
            var go = KitObjects.Dormant(name);
            var button = go.AddComponent<Button>();
            // The group is assigned while the button is inactive, so SFXChild finds it when it
            // wakes and connects to the click.
            go.AddComponent<SFXChild>().sfxGroup = group;
            go.SetActive(true);
            return button;
        }
        var first = MakeButton("first");
        var second = MakeButton("second");

        first.onClick.Invoke();
        host.StepSeconds(0.5f);
        Assert.True(source.isPlaying);
        second.onClick.Invoke();
        // A time of zero shows that the running sound was started over; left alone it would be
        // near 0.5. The single voice shows that no second sound was layered on top.
        Assert.Equal(0f, source.time);
        Assert.Equal(1, AudioSettings.activeVoiceCount);
    }

    // --- animation states ------------------------------------------------------------------------

    static Animator AnimatorWith(AnimatorController controller)
    {
        // The controller is assigned before activation, so the animator wakes with its states and
        // parameters ready.
        var go = KitObjects.Dormant("animated");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        go.SetActive(true);
        return animator;
    }

    [Theory]
    [InlineData(2.5f, true, 2f)]
    [InlineData(3.5f, true, 4f)]
    [InlineData(2.5f, false, 2.5f)]
    public void RandomAnimValue_rounds_halves_to_even(float value, bool round, float expected)
    {
        // Equal bounds remove the randomness and leave the rounding to be tested: 2.5 goes to 2
        // and 3.5 to 4, where rounding halves upwards would give 3 and 4. With rounding off, 2.5
        // passes through unchanged.
        var c = new AnimatorController().AddFloat("pick");
        c.AddState("Idle").AddStateMachineBehaviour<RandomAnimValue>(b =>
        {
            b.animParameterName = "pick";
            b.lowerValue = b.higherValue = value;
            b.isRoundNumber = round;
        });
        var animator = AnimatorWith(c);
        host.Step(2);
        Assert.Equal(expected, animator.GetFloat("pick"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void RandomAnimValue_with_playOnce_sets_the_value_on_the_first_entry_only(bool playOnce, int settings)
    {
        var c = new AnimatorController().AddFloat("pick").AddBool("away");
        var idle = c.AddState("Idle");
        var away = c.AddState("Away");
        idle.AddStateMachineBehaviour<RandomAnimValue>(b =>
        {
            b.animParameterName = "pick";
            b.lowerValue = b.higherValue = 7f;
            b.playOnce = playOnce;
        });
        // One bool drives both directions, so setting and clearing it sends the animator out of
        // Idle and back in for a second entry.
        idle.AddTransition(away).If("away");
        away.AddTransition(idle).IfNot("away");
        var animator = AnimatorWith(c);

        int sets = 0;
        host.Step(2);
        if (animator.GetFloat("pick") == 7f) sets++;
        // Clearing the value makes a second write detectable; otherwise the 7 from the first entry
        // would be counted twice.
        animator.SetFloat("pick", 0f);
        animator.SetBool("away", true);
        host.Step(2);
        animator.SetBool("away", false);
        host.Step(2);
        // Makes sure Idle really was entered again. Without this check, a transition that never
        // happened would look the same as playOnce holding the value back.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        if (animator.GetFloat("pick") == 7f) sets++;

        Assert.Equal(settings, sets);
    }

    [Fact]
    public void FixedAnimationLength_sets_the_speed_that_makes_the_state_last_the_fixed_time()
    {
        // The speed is clip length divided by fixed time: 2 s / 0.5 s = 4. It is written to the
        // parameter that also scales this state, so the state then lasts half a second.
        var c = new AnimatorController().AddFloat("attackSpeed", 1f);
        c.AddState("Attack", new AnimationClip("attack", 2f)).WithSpeedParameter("attackSpeed")
         .AddStateMachineBehaviour<FixedAnimationLength>(b => { b.fixedTime = 0.5f; b.speedMultiParaName = "attackSpeed"; });
        var animator = AnimatorWith(c);
        host.Step(2);
        Assert.Equal(4f, animator.GetFloat("attackSpeed"));
    }

    [Fact]
    public void ActiveRootMotion_resets_to_the_parent_pose_and_switches_root_motion()
    {
        var c = new AnimatorController();
        c.AddState("Fall").AddStateMachineBehaviour<ActiveRootMotion>(b => b.isActive = true);
        var parent = new GameObject("unit");
        parent.transform.position = new Vector3(2f, 0f, 3f);
        parent.transform.rotation = Mathf.FromEuler(0f, 90f, 0f);
        var go = KitObjects.Dormant("model");
        go.transform.SetParent(parent.transform, false);
        // Starts four units away from the parent, so matching positions afterwards prove that the
        // local offset was cleared on entering the state. The parent's own position and 90 degree
        // turn must be kept.
        go.transform.localPosition = new Vector3(0f, 0f, 4f);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        go.SetActive(true);

        host.Step(2);

        Assert.True(animator.applyRootMotion);
        Assert.True(Vector3.Distance(parent.transform.position, go.transform.position) < 1e-4f);
        Assert.True(Mathf.Angle(parent.transform.rotation, go.transform.rotation) < 0.01f);
    }

    // --- bones -----------------------------------------------------------------------------------

    [Fact]
    public void AddLimb_rebinds_each_skinned_mesh_to_the_first_bone_of_each_name_under_the_root()
    {
        var skeleton = new GameObject("Player");
        // Depth-first order is Player, Hips, Spine, Hand, then the second Hand. The name Hand must
        // therefore resolve to the one under Spine, although the other sits higher up in the tree.
        var hips = new GameObject("Hips", skeleton.transform);
        var spine = new GameObject("Spine", hips.transform);
        var hand = new GameObject("Hand", spine.transform);
        new GameObject("Hand", hips.transform); // a later Hand in depth-first order

        var accessory = new GameObject("Hat");
        var accSpine = new GameObject("Spine", accessory.transform);
        var accHand = new GameObject("Hand", accessory.transform);
        var missing = new GameObject("Tail", accessory.transform);
        var mesh = new GameObject("HatMesh", accessory.transform).AddComponent<SkinnedMeshRenderer>();
        // The bones are listed in another order than in the skeleton and under a flat parent, so
        // they can be matched by name alone. Tail has no counterpart and the last slot is null
        // from the start.
        mesh.bones = new[] { accHand.transform, accSpine.transform, missing.transform, null };
        mesh.sharedMesh = "hat";
        var mat = new Material("felt", Color.red);
        mesh.sharedMaterials = new[] { mat };
        var hidden = new GameObject("HiddenMesh", accessory.transform);
        hidden.AddComponent<SkinnedMeshRenderer>();
        // An inactive mesh object yields no limb, which is why a single result is expected.
        hidden.SetActive(false);

        var joins = new GameObject("joins").AddComponent<BoneJoins>();
        joins.objPlayer = skeleton;
        var made = joins.AddLimb(accessory);

        var limb = Assert.Single(made);
        Assert.Equal("HatMesh", limb.name);
        Assert.Same(skeleton.transform, limb.transform.parent);
        var renderer = limb.GetComponent<SkinnedMeshRenderer>();
        // The slots keep their order and number, with null where no bone was found. Skinned meshes
        // refer to bones by index, so dropping an empty slot would shift the later ones onto wrong
        // bones.
        Assert.Equal(new[] { hand.transform, spine.transform, null, null }, renderer.bones);
        Assert.Equal("hat", renderer.sharedMesh);
        Assert.Same(mat, Assert.Single(renderer.sharedMaterials));
    }

    [Fact]
    public void AutoJoin_rebuilds_the_accessory_on_the_skeleton_and_removes_the_source()
    {
        var skeleton = new GameObject("Player");
        var head = new GameObject("Head", skeleton.transform);
        var accessory = KitObjects.Dormant("Helmet");
        var bone = new GameObject("Head", accessory.transform);
        new GameObject("HelmetMesh", accessory.transform).AddComponent<SkinnedMeshRenderer>().bones = new[] { bone.transform };
        // Set while the accessory is dormant, because AutoJoin starts the join on its own and
        // needs the target skeleton by then.
        accessory.AddComponent<BoneJoins>().objPlayer = skeleton;
        accessory.AddComponent<AutoJoin>();
        accessory.SetActive(true);
        host.Step();

        // The source is gone, so what survives must be the rebuilt limb under the skeleton, bound
        // to the player's Head and not to the accessory's destroyed bone of the same name.
        Assert.False(accessory.IsAlive());
        var limb = skeleton.transform.Find("HelmetMesh");
        Assert.NotNull(limb);
        Assert.Same(head.transform, Assert.Single(limb.GetComponent<SkinnedMeshRenderer>().bones));
    }

    // --- data ------------------------------------------------------------------------------------

    sealed class Prices : SerializedDictionary<string, int> { }

    [Fact]
    public void SerializedDictionary_reads_pairs_up_to_the_shorter_list_and_later_keys_win()
    {
        // Three keys against two values: reading stops after the second pair, so "c" is left out
        // instead of causing an index error.
        var d = new Prices { KeyData = new() { "a", "b", "c" }, ValueData = new() { 1, 2 } };
        d.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, d);

        // Pairs are applied in list order and overwrite, so 1 is replaced by 9. Adding with
        // Dictionary.Add would throw on the repeated key.
        var dup = new Prices { KeyData = new() { "a", "a" }, ValueData = new() { 1, 9 } };
        dup.OnAfterDeserialize();
        Assert.Equal(9, Assert.Single(dup).Value);
    }

    [Fact]
    public void SerializedDictionary_round_trips_through_its_lists()
    {
        var d = new Prices { ["x"] = 3, ["y"] = 4 };
        // The lists are rebuilt from the dictionary before serialization, so an entry that exists
        // only in a list disappears.
        d.KeyData.Add("stale");
        d.OnBeforeSerialize();
        Assert.Equal(new[] { "x", "y" }, d.KeyData);
        Assert.Equal(new[] { 3, 4 }, d.ValueData);

        // The "old" entry must vanish: reading the lists replaces the contents and does not merge
        // with them.
        var back = new Prices { ["old"] = 1, KeyData = d.KeyData, ValueData = d.ValueData };
        back.OnAfterDeserialize();
        Assert.Equal(d, back);
    }

    [Fact]
    public void Typed_listener_lists_call_in_order_and_remove_equal_entries()
    {
        var list = new EventInt();
        var calls = new List<string>();
        Action<int> a = v => calls.Add("a" + v);
        list.AddListener(a);
        list.AddListener(v => calls.Add("b" + v));
        // The same delegate is registered twice and called twice. One RemoveListener call takes
        // out both entries, so the second Invoke reaches the lambda alone.
        list.AddListener(a);
        list.Invoke(1);
        list.RemoveListener(a);
        list.Invoke(2);
        Assert.Equal(new[] { "a1", "b1", "a1", "b2" }, calls);
    }
}
