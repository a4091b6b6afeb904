using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// One directional light with an ambient share, for meshes with normals (models): a small shader that shades each pixel by
/// how squarely its surface faces the light. Loaded on first use inside the window's context.
/// </summary>
internal sealed class RaylibLighting : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            float facing = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(texel.rgb * (ambient + (1.0 - ambient) * facing * lightColor), texel.a);
        }
        """;

    private Shader? shader;
    private int dirLoc, colorLoc, ambientLoc;

    /// <summary>The light of this 3D pass, or null for none.</summary>
    public Shader? Active { get; private set; }

    public void Begin(Camera3DState camera)
    {
        Active = null;
        if (camera.LightDirection == Vector3.Zero) return;
        var s = shader ??= Load();
        if (s.Id == 0) return;
        var dir = Vector3.Normalize(camera.LightDirection);
        var c = camera.LightColor;
        var colour = new Vector3(c.r, c.g, c.b);
        var ambient = camera.Ambient;
        RL.SetShaderValue(s, dirLoc, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, colorLoc, colour, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, ambientLoc, ambient, ShaderUniformDataType.Float);
        Active = s;
    }

    private unsafe Shader Load()
    {
        var s = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(s, "matNormal");
        dirLoc = RL.GetShaderLocation(s, "lightDir");
        colorLoc = RL.GetShaderLocation(s, "lightColor");
        ambientLoc = RL.GetShaderLocation(s, "ambient");
        return s;
    }

    /// <summary>The lit shader for a mesh with normals while there is a light; Raylib's own otherwise.</summary>
    public unsafe Shader ShaderFor(bool hasNormals) =>
        hasNormals && Active is { } lit ? lit : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    public void Dispose()
    {
        if (shader is { Id: not 0 } s) RL.UnloadShader(s);
        shader = null;
    }
}
