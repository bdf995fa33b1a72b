/*
 * Tests scene loading and unloading, templates, and the maths of transforms and rotations. Scene
 * changes are requested first and take effect when the host steps a frame, so most scene tests
 * check the state on both sides of a step. The transform tests compare world values and inverses,
 * which the engine may remember between reads, with values worked out separately or read from a
 * freshly built copy. A last few cover Euler angles, look rotations and random ranges.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SceneTests : EngineTest
{
    /// <summary>
    /// The load time is static, so each test's instance notes the value on creation and puts it
    /// back in Dispose.
    /// </summary>
    readonly float loadSecondsBefore = SceneManager.simulatedLoadSeconds;

    public override void Dispose()
    {
        SceneManager.simulatedLoadSeconds = loadSecondsBefore;
        base.Dispose();
    }

    /// <summary>
    /// xUnit creates a new instance per test, so both scenes are registered anew each time: index 0
    /// is Preload, index 1 is Main.
    /// </summary>
    public SceneTests()
    {
        SceneManager.Register(0, "Preload", s => new GameObject("preload-root"));
        SceneManager.Register(1, "Main", s => new GameObject("main-root"));
    }

    [Fact]
    public void SingleLoadTakesEffectAtFrameEnd_PersistentObjectsSurvive_UnloadNotified()
    {
        Runtime.Current.Boot("Preload");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var unloaded = new List<string>();
        SceneManager.sceneUnloaded += s => unloaded.Add(s.name);

        SceneManager.LoadScene(1);
        // LoadScene only queues the change; the old scene stays active until the frame has been
        // stepped.
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        host.Step();
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(new[] { "Preload" }, unloaded);
        Assert.NotNull(GameObject.Find("main-root"));
        Assert.Null(GameObject.Find("preload-root"));
        Assert.True(keeper.IsAlive());
        // The kept object no longer belongs to Preload but to a scene of its own, which is why
        // unloading Preload leaves it alone.
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        Runtime.Current.Boot("Preload");
        SceneManager.simulatedLoadSeconds = 0.5f;
        var op = SceneManager.LoadSceneAsync("Main");
        op.allowSceneActivation = false;
        var seen = new List<float>();
        // 120 frames carry the load past its simulated half second, so what holds it at 0.9 is the
        // activation flag alone.
        for (int i = 0; i < 120; i++) { host.Step(); seen.Add(op.progress); }
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("Preload", SceneManager.GetActiveScene().name);
        // Pairs each reading with the next one: progress may stand still but must not go back.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));

        bool completed = false;
        // Subscribed while the operation is still held back; the event then fires in the frame
        // that activates the scene.
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ThrowingLoadListenerIsLogged_AsyncLoadStillCompletes()
    {
        Runtime.Current.Boot("Preload");
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("listener failed");
        SceneManager.activeSceneChanged += (_, _) => throw new InvalidOperationException("listener failed");

        var op = SceneManager.LoadSceneAsync("Main");
        // Waits the load time plus half a second, so the load must be done whatever the current
        // setting is.
        host.StepSeconds(SceneManager.simulatedLoadSeconds + 0.5f);

        Assert.True(op.isDone);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        // Exactly two: each failing listener is logged once, and the first failure does not keep
        // the second event from being raised.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void AdditiveLoadAndUnloadByName()
    {
        Runtime.Current.Boot("Preload");
        SceneManager.LoadScene("Main", LoadSceneMode.Additive);
        // An additive load also waits for the step, but leaves the scene already loaded and its
        // objects in place.
        host.Step();
        Assert.NotNull(SceneManager.GetSceneByName("Main"));
        Assert.NotNull(GameObject.Find("preload-root"));
        SceneManager.UnloadSceneAsync("Main");
        host.Step();
        Assert.Null(SceneManager.GetSceneByName("Main"));
        Assert.Null(GameObject.Find("main-root"));
    }

    [Fact]
    public void UnknownSceneIsAClearError()
    {
        // Thrown by the call itself and not later at the end of the frame, so the error points at
        // the caller.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        Assert.Contains("Nope", e.Message);
    }
}

public class TemplateAndTransformTests : EngineTest
{
    [Fact]
    public void TemplatePrototypeIsReadableWithoutCallbacks_InstancesAreIndependent()
    {
        var journal = new List<string>();
        var t = new Template("Bullet", go =>
        {
            var r = go.AddComponent<Recorder>();
            r.journal = journal; r.tag2 = "b"; r.valueSetByBuilder = 3;
            new GameObject("trail", go.transform);
        });
        // Reading from the template gives the prototype's values, yet it runs no callbacks and
        // stays out of scene searches, even those that include inactive objects.
        Assert.Equal(3, t.GetComponent<Recorder>().valueSetByBuilder);
        Assert.Empty(journal);
        Assert.Empty(SceneManager.FindAll<Recorder>(includeInactive: true));

        var parent = new GameObject("pool");
        var a = t.Instantiate(parent.transform);
        var b = t.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        // Changes one instance after creation; the other must keep the builder's 3, so the two
        // cannot share a component.
        a.GetComponent<Recorder>().valueSetByBuilder = 99;
        Assert.Equal(3, b.GetComponent<Recorder>().valueSetByBuilder);
        Assert.Equal(3, a.GetComponent<Recorder>().valueSeenInAwake);
        Assert.Equal(parent.transform, a.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.position);
        Assert.NotNull(a.transform.Find("trail"));
        // Two instances give two pairs. The prototype adds nothing, and each instance finishes
        // both callbacks within its Instantiate call.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Awake", "b.OnEnable" }, journal);
    }

    /// <summary>
    /// World-to-local matrices are remembered for a few recently inverted transforms while they stand
    /// still; moving one (or its parent), or inverting more transforms than are remembered, gives the
    /// current inverse.
    /// </summary>
    [Fact]
    public void InversesFollowTheirTransformsAndTheirAncestors()
    {
        var root = new GameObject("root");
        var boards = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var b = new GameObject("board" + i, root.transform);
            b.transform.localPosition = new Vector3(i, 0, 0);
            boards.Add(b.transform);
        }
        var world = new Vector3(10, 1, 2);
        for (int round = 0; round < 3; round++)
        {
            // The boards have neither rotation nor scale at this point, so the local point is
            // simply the difference of the positions.
            foreach (var b in boards) AssertNear(world - b.position, b.InverseTransformPoint(world));
            root.transform.position += new Vector3(0, 0, 1);        // every board moves with its parent
            boards[round].localScale = new Vector3(2, 2, 2);
            // Scale 2 halves local distances. In round 0 the board is at (0, 0, 1), so (10, 1, 2)
            // becomes (10, 1, 1) / 2 = (5, 0.5, 0.5).
            AssertNear((world - boards[round].position) / 2f, boards[round].InverseTransformPoint(world));
            // Back to 1, or the plain difference checked at the start of the next round would no
            // longer hold.
            boards[round].localScale = Vector3.One;
        }
        var child = new GameObject("fighter", boards[0]);
        child.transform.position = world;                             // written through the parent's inverse
        AssertNear(world, child.transform.position);
        // Moving the board carries the child along, so writing the same world position again only
        // works with the board's new inverse.
        boards[0].position += new Vector3(3, 0, 0);
        child.transform.position = world;
        AssertNear(world, child.transform.position);
    }

    [Fact]
    public void WorldValuesFollowEveryEdit_ReadInAnyOrder()
    {
        // A chain of three under a root, edited at random (positions, rotations, scales, at any level)
        // and read at random (the rotation alone, the position, the matrix): each read gives the bits a
        // freshly built copy of the same local values gives, whatever was read or left unread before.
        var rng = new Random(7);
        // Each part is the child of the one before, so an edit at index 1 must show in the world
        // values of 1, 2 and 3 but not of 0.
        var chain = new Transform[4];
        for (int i = 0; i < chain.Length; i++) chain[i] = new GameObject("part" + i, i == 0 ? null : chain[i - 1]).transform;
        // Gives values from -2 up to 2. The scales use 1 + R() / 4, from 0.5 to 1.5, and so stay
        // clear of zero, where a parent could not be inverted for the world writes.
        float R() => (float)(rng.NextDouble() * 4 - 2);
        for (int step = 0; step < 400; step++)
        {
            var t = chain[rng.Next(chain.Length)];
            switch (rng.Next(6))
            {
                case 0: t.localPosition = new Vector3(R(), R(), R()); break;
                case 1: t.position = new Vector3(R(), R(), R()); break;
                case 2: t.localRotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                case 3: t.rotation = Quaternion.CreateFromYawPitchRoll(R(), 0f, 0f); break;
                case 4: t.localScale = new Vector3(1f + R() / 4, 1f + R() / 4, 1f + R() / 4); break;
                default: t.SetLocalPositionAndRotation(new Vector3(R(), 0f, R()), Quaternion.CreateFromYawPitchRoll(R(), 0f, 0f)); break;
            }
            // Picked independently of the edited part, so a read may hit a part above, below or at
            // the edit.
            var read = chain[rng.Next(chain.Length)];
            int depth = Array.IndexOf(chain, read);
            var copy = FreshCopy(chain, depth);
            // Reads one kind of value only and leaves the others unread, so later steps meet every
            // mixture of current and outdated remembered values.
            switch (rng.Next(3))
            {
                case 0: Assert.True(Mathf.SameBits(copy.rotation, read.rotation), $"rotation of {read.name} at step {step}"); break;
                case 1: Assert.True(Mathf.SameBits(copy.position, read.position), $"position of {read.name} at step {step}"); break;
                default: Assert.Equal(copy.localToWorldMatrix, read.localToWorldMatrix); break;
            }
            // Removes the whole copied chain through its root; otherwise 400 steps would leave
            // their copies behind in the scene.
            EngineObject.DestroyImmediate(copy.root.gameObject);
        }
    }

    /// <summary>
    /// Rebuilds the chain from the root down to depth inclusive, out of local values alone, and
    /// returns the lowest part. Nothing has been read from the copy before, so it holds no outdated
    /// world values. For depth 2 it makes copy0 to copy2 and returns copy2.
    /// </summary>
    static Transform FreshCopy(Transform[] chain, int depth)
    {
        Transform parent = null;
        for (int i = 0; i <= depth; i++)
        {
            var c = new GameObject("copy" + i, parent).transform;
            c.SetLocalPositionAndUnitRotation(chain[i].localPosition, chain[i].localRotation);
            c.localScale = chain[i].localScale;
            parent = c;
        }
        return parent;
    }

    [Fact]
    public void ReparentingKeepsWorldPoseWhenAsked()
    {
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.rotation = Mathf.FromEuler(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c");
        c.transform.position = new Vector3(1, 2, 3);
        // With true the local values are recomputed so that the world position stays, even under a
        // parent that is moved, turned and scaled.
        c.transform.SetParent(p.transform, true);
        AssertNear(new Vector3(1, 2, 3), c.transform.position);
        c.transform.SetParent(null, true);
        AssertNear(new Vector3(1, 2, 3), c.transform.position);
        // With false the local values stay as they are, (1, 2, 3) after the detachment above, and
        // the world position changes instead.
        c.transform.SetParent(p.transform, false);
        // local (1,2,3) scaled by 2, turned 90° about y (z goes to x), moved by 10 on x
        AssertNear(new Vector3(10 + 6, 4, -2), c.transform.position);
        // c is a child of p by now, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => p.transform.SetParent(c.transform));
    }

    /// <summary>
    /// Forward is +z. A quarter turn about y takes it to +x and one about x takes it to -y; a roll
    /// about z leaves it where it is.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void EulerAnglesTurnForwardAsExpected(float ex, float ey, float ez, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(ex, ey, ez);
        AssertNear(new Vector3(fx, fy, fz), t.forward);
        // Compares rotations and not angles, since different Euler triples can describe the same
        // rotation.
        var back = Mathf.FromEuler(t.eulerAngles);
        Assert.True(Mathf.Angle(back, t.rotation) < 0.01f);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-120, 200, 15)]
    [InlineData(90, 0, 90)]          // pitch at a right angle: yaw and roll share an axis
    [InlineData(0, -90, 0)]
    [InlineData(725, -400, 33)]      // beyond a full turn
    public void EulerAnglesApplyZThenXThenY(float ex, float ey, float ez)
    {
        // In a quaternion product the right-hand factor acts first, so this one turns about z,
        // then x, then y.
        var stepwise = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ey * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, ex * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ez * Mathf.Deg2Rad);
        var q = Mathf.FromEuler(ex, ey, ez);
        Assert.True(Mathf.Angle(stepwise, q) < 0.01f, $"{q} against {stepwise}");
        // The result must also be of unit length, which the angle check alone does not ask for.
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void LookRotationPointsForwardAlongDirection_ZeroGivesIdentity()
    {
        var d = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        AssertNear(d, Vector3.Transform(Vector3.UnitZ, Mathf.LookRotation(d)));
        // A zero vector has no direction, so the answer is defined as identity and not left to a
        // division by zero.
        Assert.Equal(Quaternion.Identity, Mathf.LookRotation(Vector3.Zero));
        // Straight up is the awkward case: a y up axis is parallel to the direction and gives no
        // sideways axis to build from.
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mathf.LookRotation(Vector3.UnitY)));
    }

    [Fact]
    public void RandomRangesRespectTheirEnds()
    {
        // A fixed seed, so the 2000 draws are the same on each run.
        Rng.InitState(5);
        for (int i = 0; i < 2000; i++)
        {
            // Whole-number ranges leave out the upper end, giving 0, 1 or 2; float ranges may
            // include both ends. With equal ends, as checked after the loop, the result is that
            // value.
            int n = Rng.Range(0, 3);
            Assert.InRange(n, 0, 2);
            Assert.InRange(Rng.Range(2f, 3f), 2f, 3f);
        }
        Assert.Equal(4, Rng.Range(4, 4));
    }

    /// <summary>
    /// Allows a distance of 0.001 for float rounding, measured over the whole vector and not per
    /// component.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
