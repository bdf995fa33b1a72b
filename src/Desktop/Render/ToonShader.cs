using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>
/// Per-instance data of one primitive, laid out as the toon shader's instance attributes (96 bytes).
/// <see cref="World"/> is the System.Numerics row-vector matrix as it is: its four rows become the four
/// columns of the GLSL mat4, and GLSL's column-vector <c>model * v</c> then equals <c>v * World</c>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ToonInstance
{
    public Matrix4x4 World;
    /// <summary>Body colour ("_Color"), or the outline colour ("_OtlColor") in the outline pass.</summary>
    public Vector4 Color;
    /// <summary>x: "_Lumin" (bodies); y: "_OtlWidth" in world units (shells).</summary>
    public Vector4 Params;

    public const int Size = 96;
    public const int FirstAttribute = 10; // clear of raylib's fixed vertex attribute locations (0..9)
    public const int AttributeCount = 6;
}

/// <summary>
/// The toon shader, drawn instanced, as two programs. The body program: stepped diffuse (three bands) from
/// one directional light over an ambient term, a thin rim light, the colour multiplied by "_Lumin". The
/// shell program draws the outline: each vertex pushed out along its hull normal by "_OtlWidth" and painted
/// flat in "_OtlColor" (drawn with front faces culled, that is an inverted hull, so only a rim around the
/// body shows).
/// Software GL (Mesa's llvmpipe) runs the vertex stage and sets up every fragment input of every triangle
/// on the drawing thread, which is where a fight frame spends most of its time, so each program reads and
/// hands on only what it needs: the body's fragment stage reads three inputs, two of them packed with what
/// is the same over an instance ("_Lumin" folded into the colour and the rim), and the shell's one flat
/// colour; only the shell reads the hull normal.
/// </summary>
internal sealed unsafe class ToonShader : IDisposable
{
    // The instance attributes and the normal matrix, the same in both programs.
    const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;

        layout(location = 10) in vec4 instanceWorld0;
        layout(location = 11) in vec4 instanceWorld1;
        layout(location = 12) in vec4 instanceWorld2;
        layout(location = 13) in vec4 instanceWorld3;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceParams;  // x: _Lumin, y: _OtlWidth

        uniform mat4 viewProjection;

        // Cofactor matrix: the inverse transpose scaled by the determinant. Right for normals under any
        // scale without a per-vertex inverse().
        mat3 normalMatrix(mat4 model)
        {
            mat3 m = mat3(model);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            return cof * (dot(m[0], cof[0]) < 0.0 ? -1.0 : 1.0);
        }

        """;

    public const string VertexSource = VertexCommon + """
        in vec3 vertexNormal;

        uniform vec3 viewPos;       // camera position, world space

        out vec3 vWorldNormal;
        out vec4 vToEye;            // xyz: toward the camera; w: rim strength
        flat out vec4 vColor;       // the body's colour times _Lumin

        void main()
        {
            mat4 model = mat4(instanceWorld0, instanceWorld1, instanceWorld2, instanceWorld3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vWorldNormal = normalize(normalMatrix(model) * vertexNormal);
            float lumin = instanceParams.x;
            vColor = vec4(instanceColor.rgb * lumin, instanceColor.a);
            // The same for every vertex of an instance, so interpolation hands it on unchanged.
            vToEye = vec4(viewPos - world.xyz, 0.12 * lumin);
            gl_Position = viewProjection * world;
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 vWorldNormal;
        in vec4 vToEye;
        flat in vec4 vColor;

        uniform vec3 lightDir;      // direction the light travels, normalised, world space
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        out vec4 finalColor;

        // Step over about one pixel so the band edges are not jagged.
        float band(float x, float edge)
        {
            float w = max(fwidth(x), 1e-4);
            return smoothstep(edge - w, edge + w, x);
        }

        void main()
        {
            vec3 n = normalize(vWorldNormal);
            float ndl = dot(n, -lightDir);
            // Three bands: shade, half light, full light.
            float light = 0.22 + 0.43 * band(ndl, 0.0) + 0.35 * band(ndl, 0.55);
            vec3 toEye = normalize(vToEye.xyz);
            // The rim is scaled by _Lumin with the rest (vToEye.w carries 0.12 times it).
            float rim = band(1.0 - max(dot(n, toEye), 0.0), 0.72) * vToEye.w * band(ndl, -0.2);
            finalColor = vec4(vColor.rgb * (ambientColor + lightColor * light) + vec3(rim), vColor.a);
        }
        """;

    public const string ShellVertexSource = VertexCommon + """
        in vec4 vertexTangent;   // xyz: hull normal (normal averaged over the vertices sharing this position)

        flat out vec4 vColor;    // the outline colour

        void main()
        {
            mat4 model = mat4(instanceWorld0, instanceWorld1, instanceWorld2, instanceWorld3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Width in world units, whatever the object's scale.
            world.xyz += normalize(normalMatrix(model) * vertexTangent.xyz) * instanceParams.y;
            vColor = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    public const string ShellFragmentSource = """
        #version 330
        flat in vec4 vColor;
        out vec4 finalColor;
        void main() { finalColor = vColor; }
        """;

    /// <summary>The body program; <see cref="FlatShader"/> is the same with the normal not interpolated, for meshes with <see cref="MeshData.FlatFaces"/>.</summary>
    public Shader Shader { get; }
    public Shader FlatShader { get; }
    public Shader ShellShader { get; }

    readonly Uniforms body, flat, shell;

    readonly struct Uniforms
    {
        public readonly int ViewProjection, LightDir, LightColor, Ambient, ViewPos;

        public Uniforms(Shader shader, bool lit)
        {
            ViewProjection = Location(shader, "viewProjection");
            if (!lit) { LightDir = LightColor = Ambient = ViewPos = -1; return; }
            LightDir = Location(shader, "lightDir");
            LightColor = Location(shader, "lightColor");
            Ambient = Location(shader, "ambientColor");
            ViewPos = Location(shader, "viewPos");
        }
    }

    public ToonShader()
    {
        Shader = Load(VertexSource, FragmentSource);
        body = new Uniforms(Shader, lit: true);
        FlatShader = Load(Flat(VertexSource, "out vec3 vWorldNormal"), Flat(FragmentSource, "in vec3 vWorldNormal"));
        flat = new Uniforms(FlatShader, lit: true);
        ShellShader = Load(ShellVertexSource, ShellFragmentSource);
        shell = new Uniforms(ShellShader, lit: false);
    }

    /// <summary>The source with <paramref name="declaration"/> made flat (not interpolated); it must be there.</summary>
    private static string Flat(string source, string declaration)
    {
        if (!source.Contains(declaration, StringComparison.Ordinal))
            throw new InvalidOperationException($"The toon shader's source has no '{declaration}' to make flat.");
        return source.Replace(declaration, "flat " + declaration, StringComparison.Ordinal);
    }

    private static Shader Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The toon shader failed to compile or link (see the GL messages above).");
        return shader;
    }

    private static int Location(Shader shader, string name)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0) throw new InvalidOperationException($"Toon shader has no uniform '{name}'.");
        return loc;
    }

    /// <summary>Sets the per-frame uniforms of the three programs and leaves the body program bound.</summary>
    public void Begin(Matrix4x4 viewProjection, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        // rlgl writes raylib matrices out column by column; transposing hands GLSL the System.Numerics rows
        // as columns, which is what makes viewProjection * p equal p * (view * projection).
        var transposed = Matrix4x4.Transpose(viewProjection);
        Rlgl.EnableShader(ShellShader.Id);
        Rlgl.SetUniformMatrix(shell.ViewProjection, transposed);
        Set(FlatShader, flat, transposed, lightDir, lightColor, ambient, viewPos);
        Set(Shader, body, transposed, lightDir, lightColor, ambient, viewPos);
    }

    static void Set(Shader shader, in Uniforms u, Matrix4x4 viewProjection, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(u.ViewProjection, viewProjection);
        Rlgl.SetUniform(u.LightDir, &lightDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(u.LightColor, &lightColor, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(u.Ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(u.ViewPos, &viewPos, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.UnloadShader(FlatShader);
        Raylib.UnloadShader(ShellShader);
    }
}

/// <summary>
/// The frame's <see cref="ToonInstance"/>s of every mesh in one dynamic vertex buffer: gathered on the
/// CPU, uploaded once, and drawn by each <see cref="InstancedMesh"/> in ranges. One array and one buffer
/// that grow with the number of items, however the items spread over the meshes and their tessellations.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private ToonInstance[] items = new ToonInstance[1024];
    private int capacityBytes;

    public uint Vbo { get; private set; }

    public InstanceBuffer()
    {
        capacityBytes = items.Length * ToonInstance.Size;
        fixed (ToonInstance* p = items) Vbo = Rlgl.LoadVertexBuffer(p, capacityBytes, true);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Room for <paramref name="count"/> instances this frame (what was there is not kept).</summary>
    public Span<ToonInstance> Reserve(int count)
    {
        if (count > items.Length) items = new ToonInstance[Math.Max(count, items.Length * 2)];
        return items.AsSpan(0, count);
    }

    /// <summary>Sends the first <paramref name="count"/> instances to the GPU (growing the buffer when needed).</summary>
    public void Upload(int count)
    {
        if (count == 0) return;
        int bytes = count * ToonInstance.Size;
        fixed (ToonInstance* p = items)
        {
            if (bytes > capacityBytes)
            {
                Rlgl.UnloadVertexBuffer(Vbo);
                capacityBytes = items.Length * ToonInstance.Size;
                Vbo = Rlgl.LoadVertexBuffer(p, capacityBytes, true);
            }
            else Rlgl.UpdateVertexBuffer(Vbo, p, bytes, 0);
        }
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose() => Rlgl.UnloadVertexBuffer(Vbo);
}

/// <summary>
/// One primitive mesh whose vertex array also reads the toon shader's instance attributes from an
/// <see cref="InstanceBuffer"/>, so any number of copies draws with one call.
/// </summary>
internal sealed unsafe class InstancedMesh : IDisposable
{
    public readonly Mesh Mesh;
    /// <summary>Drawn with the toon shader's flat program (<see cref="MeshData.FlatFaces"/>).</summary>
    public readonly bool Flat;

    public InstancedMesh(Mesh mesh, InstanceBuffer instances, bool flat = false)
    {
        Mesh = mesh;
        Flat = flat;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instances.Vbo);
        for (uint a = 0; a < ToonInstance.AttributeCount; a++)
        {
            uint loc = ToonInstance.FirstAttribute + a;
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, ToonInstance.Size, (int)(a * 16));
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Draws instances [first, first + count) of the uploaded buffer <paramref name="vbo"/>. The toon shader must be bound.</summary>
    public void Draw(uint vbo, int first, int count)
    {
        if (count <= 0) return;
        Rlgl.EnableVertexArray(Mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        // Point the instance attributes at the range (no base-instance draws in GL 3.3).
        for (uint a = 0; a < ToonInstance.AttributeCount; a++)
            Rlgl.SetVertexAttribute(ToonInstance.FirstAttribute + a, 4, Rlgl.FLOAT, false, ToonInstance.Size, first * ToonInstance.Size + (int)(a * 16));
        Rlgl.DrawVertexArrayElementsInstanced(0, Mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose() => Raylib.UnloadMesh(Mesh);
}
