using System.Numerics;
using Engine;

/// <summary>
/// Makes a model's ragdoll copy fall when it is shown. The engine has no rigid-body dynamics, so the
/// fall is simulated on the parts directly: from whatever pose the copy took over, the hips tip over
/// backwards under a constant angular acceleration and drop to the ground, bounce once and settle,
/// while the limbs go limp. It runs again each time the copy is shown and then stops updating.
/// </summary>
public sealed class RagdollCollapse : Behaviour
{
    /// <summary>Seconds from the start of the fall until the body hits the ground.</summary>
    public float fallTime = 0.55f;
    /// <summary>Seconds of the bounce after hitting the ground.</summary>
    public float settleTime = 0.3f;
    /// <summary>Height of the hips (model units) when the body lies on its back.</summary>
    public float lyingHipsHeight = 0.18f;

    static readonly (string part, Vector3 euler)[] LimpPose =
    {
        ("Hips", new Vector3(-90f, 0f, 0f)),
        ("Spine", new Vector3(-8f, 0f, 0f)),
        ("Head", new Vector3(-20f, 25f, 0f)),
        ("ArmL", new Vector3(-15f, 0f, -75f)),
        ("ArmR", new Vector3(-25f, 0f, 80f)),
        ("HandL", new Vector3(0f, 0f, -10f)),
        ("HandR", new Vector3(0f, 0f, 15f)),
        ("LegL", new Vector3(-8f, 0f, -14f)),
        ("LegR", new Vector3(4f, 0f, 18f)),
        ("Cape", new Vector3(80f, 0f, 0f)),
    };

    Transform[] parts;
    Quaternion[] from;
    Quaternion[] to;
    Vector3 hipsFrom;
    float elapsed;

    /// <summary>True once the body has settled.</summary>
    public bool settled => elapsed >= fallTime + settleTime;

    public override void OnEnable()
    {
        Bind();
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == null) continue;
            from[i] = parts[i].localRotation;
            to[i] = Mathf.FromEuler(LimpPose[i].euler);
        }
        if (parts[0] != null) hipsFrom = parts[0].localPosition;
        elapsed = 0f;
    }

    void Bind()
    {
        if (parts != null) return;
        parts = new Transform[LimpPose.Length];
        from = new Quaternion[LimpPose.Length];
        to = new Quaternion[LimpPose.Length];
        for (int i = 0; i < LimpPose.Length; i++) parts[i] = transform.FindDeep(LimpPose[i].part);
    }

    public override void Update()
    {
        if (settled || parts == null) return;
        elapsed += Time.deltaTime;
        float u = Mathf.Clamp01(elapsed / fallTime);
        // Falling: the angle grows with the square of the time, like a toppling body.
        float tip = u * u;
        float limp = 1f - (1f - u) * (1f - u);
        float bounce = 0f;
        if (elapsed > fallTime)
        {
            float b = Mathf.Clamp01((elapsed - fallTime) / settleTime);
            bounce = MathF.Sin(b * MathF.PI) * (1f - b) * 0.06f;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var t = parts[i];
            if (t == null || !t.IsAlive()) continue;
            float k = i == 0 ? tip : limp;
            var r = Quaternion.Slerp(from[i], to[i], k);
            if (i == 0)
            {
                var lying = new Vector3(hipsFrom.X, lyingHipsHeight, hipsFrom.Z - 0.1f);
                var p = Vector3.Lerp(hipsFrom, lying, tip);
                p.Y += bounce;
                t.SetLocalPositionAndRotation(p, r);
            }
            else t.localRotation = r;
        }
    }
}

/// <summary>Turns its object steadily around its local up axis (halos, orbiting orbs).</summary>
public sealed class ModelSpin : Behaviour
{
    public float degreesPerSecond = 90f;
    float angle;

    public override void Update()
    {
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
    }
}
