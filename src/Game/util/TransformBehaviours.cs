using System.Numerics;
using Engine;

/// <summary>Keeps its object turned the way the camera looks (world up as up), after each frame's updates.</summary>
public class Billboard : Behaviour
{
    public bool useMainCameraOnInit = true;
    public Transform cam;

    public override void Start()
    {
        if (useMainCameraOnInit)
        {
            var main = Camera.main;
            if (main.IsAlive()) cam = main.transform;
        }
    }

    public override void LateUpdate()
    {
        if (!cam.IsAlive()) return;
        transform.LookAt(transform.position + cam.forward, Vector3.UnitY);
    }
}

/// <summary>Pins its object to a world position: whatever moved it during the frame is undone after the updates.</summary>
public class FixPosition : Behaviour
{
    private Vector3 position;

    public override void Awake() => position = transform.position;

    public override void LateUpdate() => transform.position = position;

    /// <summary>Pins the object to <paramref name="newPosition"/> and moves it there at once.</summary>
    public void ChangeFixedPosition(Vector3 newPosition)
    {
        position = newPosition;
        transform.position = newPosition;
    }
}

/// <summary>Pins its object to the world rotation it had at creation.</summary>
public class FixRotation : Behaviour
{
    private Quaternion rotation;

    public override void Awake() => rotation = transform.rotation;

    public override void LateUpdate() => transform.rotation = rotation;
}

/// <summary>Follows a target's world position at the offset it had at creation (the rotation is not followed).</summary>
public class MoveWith : Behaviour
{
    /// <summary>The followed transform (designer-set).</summary>
    internal Transform target;
    private Vector3 offset;

    public override void Awake()
    {
        if (!target.IsAlive()) throw new InvalidOperationException($"MoveWith on '{name}' has no target.");
        offset = transform.position - target.position;
    }

    public override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        transform.position = target.position + offset;
    }
}

/// <summary>Sets the engine's target frame rate at creation.</summary>
public class TargetFPS : Behaviour
{
    public int fps = 60;

    public override void Awake() => Application.targetFrameRate = fps;
}

/// <summary>Keeps the screen from going to sleep, from the first frame on.</summary>
public class NeverSleep : Behaviour
{
    public override void Start() => Screen.sleepTimeout = Screen.NeverSleep;
}
