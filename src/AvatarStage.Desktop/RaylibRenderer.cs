/*
 * Turns the stage's render world into raylib draw calls inside an open window. The constructor
 * compiles the shader pair and builds one unit mesh per primitive; each Draw call then sets the
 * frame's light uniforms, walks the renderers and reuses those meshes with a different matrix and
 * colour. One shared material carries the shader and is rewritten before each object, so an
 * object's colour and uniforms must be set before its DrawMesh. BeginView opens the 3D view that
 * Draw closes with EndMode3D, and the two must stay paired.
 */
using System.Numerics;
using AvatarStage.Engine.Rendering;
using Raylib_cs;
using EngineColor = AvatarStage.Engine.Rendering.Color;

namespace AvatarStage.Desktop;

/// <summary>
/// Draws the stage's mesh renderers with one lit shader: Lambert light plus ambient, plus the material's emission;
/// unlit materials show their colour. Meshes are made once; a frame walks the render world's flat list and
/// sets a few uniforms per object, allocating nothing. Main thread, inside a window.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are raylib's defaults, which it binds by name when loading
    /// the shader; renaming one here would leave it unset. The normal goes in with w = 0 so
    /// translation cannot affect it.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the minus: light (0,-1,0) on a normal
    /// (0,1,0) gives diffuse 1, and faces turned away clamp to 0. With unlit at 1 the mix discards
    /// the lighting, but emission is still added.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse);
            vec3 rgb = mix(lit, colDiffuse.rgb, unlit) + emission.rgb;
            finalColor = vec4(rgb, colDiffuse.a);
        }
        """;

    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Mesh _cube, _sphere, _cylinder, _capsuleBody, _plane;
    /// <summary>
    /// raylib's cylinder stands on y = 0, so the 2-high mesh is lowered by 1 to centre it on the
    /// object's origin.
    /// </summary>
    private readonly Matrix4x4 _cylinderOffset = Matrix4x4.CreateTranslation(0, -1, 0);
    private readonly Matrix4x4 _capsuleBodyOffset = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    /// <summary>
    /// The caps are radius 0.5 spheres centred on the ends of the body, at y = 0.5 and -0.5, so the
    /// whole capsule spans -1 to 1.
    /// </summary>
    private readonly Matrix4x4 _capsuleTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private readonly Matrix4x4 _capsuleBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private readonly int _lightDirLoc, _lightColorLoc, _ambientLoc, _emissionLoc, _unlitLoc;

    /// <summary>
    /// Needs the window's graphics context to exist already, because shaders and meshes are
    /// uploaded to it here.
    /// </summary>
    public RaylibRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambient");
        _emissionLoc = Raylib.GetShaderLocation(_shader, "emission");
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 18, 28);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 28);
        _capsuleBody = Raylib.GenMeshCylinder(0.5f, 1f, 28);
        _plane = Raylib.GenMeshPlane(10, 10, 1, 1);
    }

    /// <summary>Objects drawn in the last frame.</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>Clears to the camera's background and draws every enabled mesh renderer.</summary>
    public void Draw(RenderWorld world, int width, int height)
    {
        var cam = world.MainCamera;
        Raylib.ClearBackground(ToRaylib(cam?.BackgroundColor ?? new EngineColor(0.1f, 0.1f, 0.12f)));
        // Without a camera the frame is only cleared, and this returns before BeginView so no 3D
        // view is left open.
        if (cam is null) { DrawnObjects = 0; return; }
        BeginView(cam, width, height);
        var light = Vector3.Normalize(world.LightDirection);
        // These three uniforms keep their values in the shader program across draws, so setting
        // them once before the loop serves each object.
        Raylib.SetShaderValue(_shader, _lightDirLoc, &light, ShaderUniformDataType.Vec3);
        var lc = new Vector3(world.LightColor.R, world.LightColor.G, world.LightColor.B);
        Raylib.SetShaderValue(_shader, _lightColorLoc, &lc, ShaderUniformDataType.Vec3);
        var amb = new Vector3(world.AmbientColor.R, world.AmbientColor.G, world.AmbientColor.B);
        Raylib.SetShaderValue(_shader, _ambientLoc, &amb, ShaderUniformDataType.Vec3);

        int drawn = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var model = r.Transform.WorldMatrix;
            if (MathF.Abs(model.GetDeterminant()) < 1e-12f) continue; // flattened to nothing (an open eyelid)
            var m = r.Material;
            // raylib's DrawMesh passes the first map's colour to the shader as colDiffuse.
            _material.Maps[0].Color = ToRaylib(m.Color);
            var e = m.EffectiveEmission.ToVector4();
            Raylib.SetShaderValue(_shader, _emissionLoc, &e, ShaderUniformDataType.Vec4);
            float unlit = m.Unlit ? 1f : 0f;
            Raylib.SetShaderValue(_shader, _unlitLoc, &unlit, ShaderUniformDataType.Float);
            switch (r.Mesh)
            {
                case PrimitiveType.Cube: DrawMesh(_cube, model); break;
                case PrimitiveType.Sphere: DrawMesh(_sphere, model); break;
                // System.Numerics multiplies row vectors, so the left matrix acts first: the mesh
                // is centred in its own space, then scaled, turned and placed by the model.
                case PrimitiveType.Cylinder: DrawMesh(_cylinder, _cylinderOffset * model); break;
                case PrimitiveType.Plane: DrawMesh(_plane, model); break;
                case PrimitiveType.Capsule:
                    DrawMesh(_capsuleBody, _capsuleBodyOffset * model);
                    DrawMesh(_sphere, _capsuleTop * model);
                    DrawMesh(_sphere, _capsuleBottom * model);
                    break;
            }
            // Counts renderers, not meshes: a capsule's three draws add one.
            drawn++;
        }
        Raylib.EndMode3D();
        // EndMode3D restores the matrices but not the viewport, so whatever is drawn next would
        // stay confined to the camera's rectangle.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        DrawnObjects = drawn;
    }

    // BeginMode3D with the camera's part of the window: raylib's own takes the whole window's aspect ratio.
    private static void BeginView(Engine.Rendering.Camera cam, int width, int height)
    {
        var (x, y, w, h) = cam.PixelViewport(width, height);
        float scale = width > 0 ? (float)Raylib.GetRenderWidth() / width : 1; // framebuffer pixels per window pixel
        // Flushes geometry already queued, which would otherwise be drawn with the viewport and
        // matrices set below.
        Rlgl.DrawRenderBatchActive();
        // For example, a 300-high view at y = 0 in a 600-high window starts at row 300 from the
        // bottom, or 600 at scale 2.
        Rlgl.Viewport((int)(x * scale), (int)((height - y - h) * scale), (int)(w * scale), (int)(h * scale)); // GL counts rows from the bottom
        Rlgl.MatrixMode(MatrixMode.Projection);
        // The saved projection is popped by EndMode3D in Draw.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Half the vertical angle in radians: degrees / 2 * π / 180. A field of view of 60 gives
        // tan 30°, about 0.577 times the near distance.
        double top = Engine.Rendering.Camera.NearClip * Math.Tan(cam.FieldOfView * Math.PI / 360);
        double right = top * w / h;
        Rlgl.Frustum(-right, right, -top, top, Engine.Rendering.Camera.NearClip, Engine.Rendering.Camera.FarClip);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
    }

    // raylib stores matrices column by column; System.Numerics keeps translation in the last row.
    private void DrawMesh(Mesh mesh, in Matrix4x4 model) => Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));

    public static Raylib_cs.Color ToRaylib(EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    /// <summary>
    /// Call while the graphics context still exists, since the unloads delete objects in it. The
    /// sphere also serves as the capsule's caps, so it is freed just once.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_capsuleBody);
        Raylib.UnloadMesh(_plane);
        Raylib.UnloadShader(_shader);
    }
}
