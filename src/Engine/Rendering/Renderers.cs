using System.Numerics;

namespace Engine;

public enum PrimitiveKind { Cube, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>Something drawn for an object. Draw code reads these; game code sets materials and flags.</summary>
public abstract class Renderer : Component
{
    Material[] shared = Array.Empty<Material>();
    Material[] instances;

    public bool enabled = true;
    public bool castShadows = true;
    /// <summary>Draw order among transparent things (higher draws later).</summary>
    public int sortingOrder;

    public bool isVisible => enabled && gameObject != null && gameObject.activeInHierarchy;

    public Material sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set { shared = value == null ? Array.Empty<Material>() : new[] { value }; instances = null; }
    }

    public Material[] sharedMaterials
    {
        get => shared;
        set { shared = value ?? Array.Empty<Material>(); instances = null; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material material
    {
        get { var m = materials; return m.Length > 0 ? m[0] : null; }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] materials
    {
        get
        {
            if (instances == null)
            {
                instances = new Material[shared.Length];
                for (int i = 0; i < shared.Length; i++) instances[i] = shared[i] == null ? null : new Material(shared[i]);
                shared = instances;
            }
            return instances;
        }
    }
}

/// <summary>A mesh primitive sized by the transform (unit cube, unit-diameter sphere, capsule 2 high, …).</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveKind mesh = PrimitiveKind.Cube;
    /// <summary>Extra offset and scale of the primitive inside the object.</summary>
    public Vector3 offset = Vector3.Zero;
    public Vector3 size = Vector3.One;
}

/// <summary>
/// A body drawn from parts that follow bone transforms (the procedural champions). The shared mesh is
/// a name naming the body layout; the bones are the transforms its parts follow.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public string sharedMesh;
    public Transform rootBone;
    public Transform[] bones = Array.Empty<Transform>();
}

/// <summary>A sprite or icon drawn in the world, facing its forward axis.</summary>
public sealed class SpriteRenderer : Renderer
{
    public string sprite;
    public Color color = Color.white;
    public Vector2 size = Vector2.One;
}

/// <summary>Text drawn in the world (level labels above champions).</summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public float characterSize = 0.25f;
    public Color color = Color.white;
    public bool bold = true;
}

/// <summary>A directional light; the first enabled one lights the scene.</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f, 1f);
    public bool shadows = true;

    public static Light main
    {
        get
        {
            foreach (var l in SceneManager.FindAll<Light>()) if (l.isActiveAndEnabled) return l;
            return null;
        }
    }
}
