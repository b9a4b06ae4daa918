/*
 * Renders a scene through raylib in a fixed order: sky, opaque meshes, ground shadows and sprites,
 * transparent meshes, then particles and text. Draw drives the frame: it reads the camera, has
 * CollectMeshes cull the renderers and group the visible ones into batches by shape and material,
 * and DrawBatches sends each non-empty batch as one instanced call. Flat things go through Quad
 * into rlgl's buffer, which UseTexture and FlushQuads submit whenever the texture or the GL state
 * is about to change. Batches, uploaded meshes and textures outlive the frame, and EvictCodeMeshes
 * drops meshes built in code once they fall idle. Init needs a live GL context and runs on first
 * use if nobody called it; Dispose releases what it loaded.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Maths.Color;
using PMesh = Platform.Rendering.Mesh;
using PMaterial = Platform.Rendering.Material;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>What the last frame cost.</summary>
public struct RenderStats
{
    /// <summary>Draw calls sent to GL: sky, one per mesh batch, one per run of quads sharing a texture.</summary>
    public int DrawCalls;
    /// <summary>Mesh batches drawn (meshes sharing a shape and a material).</summary>
    public int Batches;
    /// <summary>Mesh instances drawn, and those left out by the frustum test.</summary>
    public int Instances;
    /// <summary>
    /// Counts mesh renderers and single body parts alike, so one skinned figure can add several.
    /// </summary>
    public int Culled;
    /// <summary>
    /// Particles of each effect drawn, with no frustum test: those off screen count too.
    /// </summary>
    public int Particles;
}

/// <summary>Draws the 3D scene of an engine into the current Raylib frame (UI is drawn after it).
/// The game's world is left-handed (+x right, +z ahead); GL is right-handed, so the view mirrors z and
/// the cull face is flipped to match.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const int RlQuads = 0x0007;
    const int RlProjection = 0x1701;
    const int RlModelView = 0x1700;
    const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// EvictCodeMeshes looks only at frames divisible by 60, so a mesh goes 301 to 360 frames after
    /// its last use. Last used at frame 60, it stays at 360 (exactly 300 idle) and goes at 420.
    /// </summary>
    const int CodeMeshIdleFrames = 300;

    static readonly Color DefaultColor = new(0.75f, 0.75f, 0.75f);

    bool _ready;
    Shader _lit, _sky;
    RMaterial _material;
    /// <summary>
    /// Indexed by MeshKind, so the built-in kinds must run from 0 without gaps and Custom must come
    /// after them.
    /// </summary>
    readonly RMesh[] _primitives = new RMesh[(int)MeshKind.Custom];
    /// <summary>
    /// GPU copies of meshes built in code, made and renewed by MeshOf and freed by EvictCodeMeshes
    /// or Dispose.
    /// </summary>
    readonly Dictionary<PMesh, Uploaded> _codeMeshes = new();
    readonly List<PMesh> _stale = new();
    readonly List<BatchKey> _staleKeys = new();
    /// <summary>
    /// The index and the list hold the same Batch objects: the index finds one by key, the list
    /// gives the drawing order. Add to and remove from both together.
    /// </summary>
    readonly Dictionary<BatchKey, Batch> _batchIndex = new();
    readonly List<Batch> _batches = new();
    // The most body parts one skinned renderer has had: with the lists' room, how many instances a frame may hold.
    int _mostParts;
    /// <summary>
    /// Both arrays are kept at the same length, as the instances of a frame are copied one for one
    /// into the transforms.
    /// </summary>
    Instance[] _instances = Array.Empty<Instance>();
    Matrix4x4[] _transforms = Array.Empty<Matrix4x4>();
    readonly List<SpriteRenderer> _sortedSprites = new();
    readonly Dictionary<string, Texture2D> _images = new();
    /// <summary>
    /// Indexed by SpriteShape. The Square entry is the same texture as _white, which Dispose must
    /// not free twice.
    /// </summary>
    readonly Texture2D[] _shapes = new Texture2D[5];
    Texture2D _white;
    Font _font;
    bool _ownFont;
    /// <summary>
    /// The texture the pending quads were built with. Change it only through UseTexture, which
    /// submits those quads first.
    /// </summary>
    uint _boundTexture;
    int _quadsPending;
    int _frame;
    /// <summary>
    /// Read when an image is first looked up. Results are cached by image name, so changing the
    /// root later does not reload images already asked for.
    /// </summary>
    string _contentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    // Uniform locations.
    int _uColor, _uEmission, _uUnlit, _uLightDir, _uLightColor, _uAmbSky, _uAmbGround, _uCamPos, _uFogColor, _uFog;
    int _sRes, _sFwd, _sRight, _sUp, _sTan, _sTop, _sHorizon;

    // The view of the frame being drawn.
    Vector3 _camPos, _camRight, _camUp, _camForward;

    /// <summary>
    /// Reset at the start of Draw and filled as it goes, so read it after Draw returns. A frame
    /// without a camera shows one draw call, the sky.
    /// </summary>
    public RenderStats Stats;

    sealed class Uploaded
    {
        public RMesh Mesh;
        /// <summary>
        /// The source mesh's version when it was uploaded; a difference tells MeshOf that the GPU
        /// copy is out of date.
        /// </summary>
        public int Version;
        public int LastUsed;
    }

    /// <summary>
    /// Compared by value, so renderers with equal kind, code mesh and material land in one batch.
    /// Code is null for the built-in kinds.
    /// </summary>
    readonly record struct BatchKey(MeshKind Kind, PMesh? Code, PMaterial? Material);

    sealed class Batch
    {
        /// <summary>
        /// Set again at each BatchFor call, because a code mesh may have been uploaded anew since
        /// the last frame.
        /// </summary>
        public RMesh Mesh;
        public PMaterial? Material;
        /// <summary>Instances this frame, and where they start in the shared transforms.</summary>
        public int Count, Start, Filled;
    }

    // One visible instance, collected before the batches' places in the shared transforms are known.
    struct Instance
    {
        public Batch Batch;
        public Matrix4x4 World;
    }

    /// <summary>Where sprite images are looked up; content/ beside the program by default.</summary>
    public string ContentRoot { get => _contentRoot; set => _contentRoot = value; }

    /// <summary>Call once the window (and so the GL context) exists.</summary>
    public void Init()
    {
        if (_ready) return;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // DrawMeshInstanced feeds the per-instance matrices to the attribute whose location stands
        // in this slot. It must therefore hold the vertex attribute instanceTransform, not a
        // uniform; without it the instances would get no placement of their own.
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _uColor = Raylib.GetShaderLocation(_lit, "u_color");
        _uEmission = Raylib.GetShaderLocation(_lit, "u_emission");
        _uUnlit = Raylib.GetShaderLocation(_lit, "u_unlit");
        _uLightDir = Raylib.GetShaderLocation(_lit, "u_lightDir");
        _uLightColor = Raylib.GetShaderLocation(_lit, "u_lightColor");
        _uAmbSky = Raylib.GetShaderLocation(_lit, "u_ambientSky");
        _uAmbGround = Raylib.GetShaderLocation(_lit, "u_ambientGround");
        _uCamPos = Raylib.GetShaderLocation(_lit, "u_cameraPos");
        _uFogColor = Raylib.GetShaderLocation(_lit, "u_fogColor");
        _uFog = Raylib.GetShaderLocation(_lit, "u_fog");

        // With no vertex source given, raylib uses its default vertex shader, which is enough for
        // the screen-wide rectangle of DrawSky.
        _sky = Raylib.LoadShaderFromMemory(null, Shaders.SkyFragment);
        _sRes = Raylib.GetShaderLocation(_sky, "u_resolution");
        _sFwd = Raylib.GetShaderLocation(_sky, "u_forward");
        _sRight = Raylib.GetShaderLocation(_sky, "u_right");
        _sUp = Raylib.GetShaderLocation(_sky, "u_up");
        _sTan = Raylib.GetShaderLocation(_sky, "u_tan");
        _sTop = Raylib.GetShaderLocation(_sky, "u_top");
        _sHorizon = Raylib.GetShaderLocation(_sky, "u_horizon");

        // One raylib material serves all batches; what differs between them (colour, emission,
        // unlit) goes through uniforms that DrawBatches sets before each call.
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;

        for (int k = 0; k < _primitives.Length; k++)
            _primitives[k] = Upload(PMesh.Create((MeshKind)k, k == (int)MeshKind.Sphere || k == (int)MeshKind.Capsule ? 20 : 24));

        _white = MakeTexture(4, static (_, _) => 1f);
        _shapes[(int)SpriteShape.Square] = _white;
        // Radius is 0 at the centre and 1 at the middle of each side. At size 64 one pixel is 1/32
        // of that scale, so Edge goes from 0 at 1/64 outside the rim to 1 at 1/64 inside it.
        _shapes[(int)SpriteShape.Circle] = MakeTexture(64, static (x, y) => Edge(1f - Radius(x, y), 64));
        // The factor 1.6 with the cap at 1 gives a solid core and a soft rim: full where r * r is
        // at most 0.375 (r about 0.61), 0.576 at r = 0.8, and 0 from r = 1 on.
        _shapes[(int)SpriteShape.SoftCircle] = MakeTexture(64, static (x, y) => { float r = Radius(x, y); return r >= 1f ? 0f : MathF.Min(1f, (1f - r * r) * 1.6f); });
        _shapes[(int)SpriteShape.Ring] = MakeTexture(128, static (x, y) =>
        {
            float r = Radius(x, y);
            // The smaller of two edges keeps only the band between radius 0.8 and 1. The next line
            // fills the inside faintly: at r = 0.5 the band gives 0 and the result is 0.22.
            float ring = MathF.Min(Edge(1f - r, 128), Edge(r - 0.8f, 128));
            return MathF.Max(ring, r < 1f ? 0.22f * Edge(1f - r, 128) : 0f);
        });
        _shapes[(int)SpriteShape.Arrow] = MakeTexture(64, static (x, y) =>
        {
            // Pointing to the top of the image: a head over a stem.
            float u = x * 2f - 1f, v = 1f - y * 2f;
            // The head is 0.855 wide to each side at v = 0 and narrows to a point at v = 0.95. The
            // stem reaches slightly above 0, so that no gap opens between the two.
            bool head = v > 0f && v < 0.95f && MathF.Abs(u) < (0.95f - v) * 0.9f;
            bool stem = v <= 0.02f && v > -0.9f && MathF.Abs(u) < 0.28f;
            return head || stem ? 1f : 0f;
        });

        LoadFont();
        // Set last, so the renderer counts as ready only after shaders, meshes, textures and font
        // have been loaded.
        _ready = true;
    }

    void LoadFont()
    {
        // Tried in order; the first file that exists and gives a texture wins, else raylib's
        // built-in font is used.
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "C:/Windows/Fonts/arialbd.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        };
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, 64, null, 0);
            if (f.Texture.Id == 0) continue;
            // Text in the world shrinks with distance. Trilinear filtering reads the smaller
            // mipmap levels, so they have to be made first.
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            _font = f;
            // Only a font loaded here is unloaded by Dispose; the default font belongs to raylib.
            _ownFont = true;
            return;
        }
        _font = Raylib.GetFontDefault();
    }

    /// <summary>Draws sky and world; call between BeginDrawing and EndDrawing.</summary>
    /// <summary>Makes the draw batches of every mesh the scene may show, switched off or waiting in the pool as a
    /// reserved copy, so that the first grenade or blast seen in play allocates nothing as it is drawn.</summary>
    public void Prepare(Engine engine)
    {
        if (!_ready) Init();
        var meshes = new List<MeshRenderer>();
        engine.FindObjectsByType(meshes, includeInactive: true);
        var skinned = new List<SkinnedMeshRenderer>();
        engine.FindObjectsByType(skinned, includeInactive: true);
        var reserved = RenderWorld.Of(engine).Reserved;
        for (int i = 0; i < reserved.Count; i++)
        {
            if (reserved[i] is MeshRenderer m) meshes.Add(m);
            else if (reserved[i] is SkinnedMeshRenderer k) skinned.Add(k);
        }
        // The batches are made for their side effect and stay empty until CollectMeshes counts
        // instances into them. Kind and mesh must be chosen as CollectMeshes chooses them (a code
        // mesh overrides the kind), or the keys would differ and play would make new batches after
        // all.
        for (int i = 0; i < meshes.Count; i++) BatchFor(meshes[i].Mesh is null ? meshes[i].Kind : MeshKind.Custom, meshes[i].Mesh, meshes[i].Material);
        for (int i = 0; i < skinned.Count; i++)
        {
            var parts = skinned[i].Parts;
            // Remembered so that the first CollectMeshes already sizes its arrays for the figure
            // with the most parts.
            _mostParts = Math.Max(_mostParts, parts.Count);
            for (int p = 0; p < parts.Count; p++)
                BatchFor(parts[p].Mesh is null ? parts[p].Kind : MeshKind.Custom, parts[p].Mesh, skinned[i].MaterialOf(parts[p]));
        }
    }

    /// <summary>
    /// The order of the steps carries the picture: opaque meshes fill the depth buffer first, and
    /// what is blended comes after, tested against that depth but not writing to it.
    /// EvictCodeMeshes runs last, when no batch of this frame still needs its mesh.
    /// </summary>
    public void Draw(Engine engine, int width, int height)
    {
        if (!_ready) Init();
        _frame++;
        Stats = default;
        var world = RenderWorld.Of(engine);
        var settings = world.Settings;
        var camera = world.MainCamera;
        if (camera is null)
        {
            // Nothing to look through: the sky alone, seen level.
            DrawSky(settings, width, height, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60f, width / (float)Math.Max(1, height));
            return;
        }
        camera.SetScreenSize(width, height);
        var rot = camera.Transform.Rotation;
        _camPos = camera.Transform.Position;
        // The camera's axes in the game's world, from the unit axes turned by its rotation.
        // DrawSky takes them as arguments, and DrawParticles uses right and up to turn its quads
        // towards the viewer.
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        DrawSky(settings, width, height, _camForward, _camRight, _camUp, camera.FieldOfView, camera.Aspect);

        Begin3D(camera);
        Span<Plane> planes = stackalloc Plane[6];
        camera.CalculateFrustumPlanes(planes);
        CollectMeshes(world, planes);
        SetFrameUniforms(world, settings);

        // Quads are batched by rlgl and drawn later, so every state change flushes them first.
        Rlgl.SetCullFace(CullFront);
        DrawBatches(transparent: false);
        // Quads may be seen from either side, so culling is off for them. With depth writes off,
        // overlapping blended quads do not cut holes in each other, while opaque meshes in front
        // still hide them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawShadows(world);
        DrawSprites(world);
        // The sprites still waiting must go out before culling comes back, since rlgl draws them
        // with the state in force at submission. Culling must be on again for DrawBatches, which
        // assumes it.
        FlushQuads();
        Rlgl.EnableBackfaceCulling();
        DrawBatches(transparent: true);
        Rlgl.DisableBackfaceCulling();
        DrawParticles(world);
        DrawTexts(world);
        FlushQuads();
        // Depth writes and back-face culling return to raylib's usual state, so the UI drawn
        // afterwards does not inherit the scene's settings.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        EvictCodeMeshes();
    }

    // ---- sky ----

    void DrawSky(RenderSettings settings, int width, int height, Vector3 fwd, Vector3 right, Vector3 up, float fov, float aspect)
    {
        // Half the height of the view at distance 1; times the aspect it is half the width. A
        // field of view of 60 degrees gives tan 30 = 0.577, and at 16:9 a half width of about
        // 1.026.
        float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var res = new Vector2(width, height);
        var tan = new Vector2(tanV * aspect, tanV);
        var top = Rgb(settings.SkyTop);
        var horizon = Rgb(settings.SkyHorizon);
        Raylib.SetShaderValue(_sky, _sRes, &res, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _sFwd, &fwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sRight, &right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sUp, &up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sTan, &tan, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _sTop, &top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _sHorizon, &horizon, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, RColor.White);
        // Ending the shader mode makes rlgl submit the rectangle, so it is drawn before the 3D
        // matrices are set and counts as one call.
        Raylib.EndShaderMode();
        Stats.DrawCalls++;
    }

    // ---- camera ----

    static void Begin3D(Camera camera)
    {
        // Mirror z after the view: the camera looks along +z in the game and along -z in GL.
        var view = camera.ViewMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
        // Submits whatever was batched under the 2D matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(RlProjection);
        // Only the projection is pushed: EndMode3D in Draw pops it, resets the model-view matrix
        // and turns the depth test off again.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(RlModelView);
        Rlgl.LoadIdentity();
        // The game's matrices multiply row vectors and raylib's column vectors, hence the
        // transpose. The projection comes from Raymath, already in raylib's layout, and goes in as
        // it is.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    // ---- meshes ----

    // Every batch's instances go into one shared array, sized for every instance the scene has room for (its render
    // lists' capacity, reserved pool copies included), so a frame with more of one kind than before grows nothing.
    void CollectMeshes(RenderWorld world, ReadOnlySpan<Plane> planes)
    {
        // Batches live on between frames, so their counts start over here; one that gets no
        // instance stays at 0 and DrawBatches skips it.
        for (int i = 0; i < _batches.Count; i++) _batches[i].Count = 0;

        var meshes = world.Meshes;
        var skinned = world.SkinnedMeshes;
        // Must come before the room is worked out. Example: capacity for 64 meshes and 4 figures
        // of up to 12 parts is 64 + 48 = 112, rounded up to 128. The old contents need no copying,
        // as nothing is collected yet.
        for (int i = 0; i < skinned.Count; i++) _mostParts = Math.Max(_mostParts, skinned[i].Parts.Count);
        int room = meshes.Capacity + skinned.Capacity * _mostParts;
        if (_instances.Length < room)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)room);
            _instances = new Instance[size];
            _transforms = new Matrix4x4[size];
        }
        int n = 0;

        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var m = r.Transform.LocalToWorldMatrix;
            // The local box is brought into world space, where the camera's planes are, and tested
            // before BatchFor, so a code mesh that is out of view is neither uploaded nor marked
            // as used.
            if (!Frustum.TestPlanesAABB(planes, r.LocalBounds.Transformed(m))) { Stats.Culled++; continue; }
            var batch = BatchFor(r.Mesh is null ? r.Kind : MeshKind.Custom, r.Mesh, r.Material);
            if (batch is null) continue;
            Collect(ref n, batch, m);
        }

        // Parts are culled and batched one by one, so a figure partly in view draws only its
        // visible parts, and equal parts of several figures share a call.
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            var parts = r.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                var m = r.PartMatrix(part);
                if (!Frustum.TestPlanesAABB(planes, part.LocalBounds.Transformed(m))) { Stats.Culled++; continue; }
                var batch = BatchFor(part.Mesh is null ? part.Kind : MeshKind.Custom, part.Mesh, r.MaterialOf(part));
                if (batch is not null) Collect(ref n, batch, m);
            }
        }

        // Gives each batch a contiguous range, as DrawMeshInstanced needs. Counts of 3, 0 and 2
        // give starts 0, 3 and 3; the second pass then drops each instance into its batch's next
        // free place, counted by Filled.
        int start = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            b.Start = start;
            b.Filled = 0;
            start += b.Count;
        }
        for (int i = 0; i < n; i++)
        {
            var b = _instances[i].Batch;
            // Raylib takes column-vector matrices: the transpose of ours.
            _transforms[b.Start + b.Filled++] = Matrix4x4.Transpose(_instances[i].World);
            // Lets go of the batch, so that this array does not keep an evicted batch and its mesh
            // alive.
            _instances[i].Batch = null!;
        }
    }

    void Collect(ref int n, Batch batch, in Matrix4x4 world)
    {
        // More parts than the room counted for (a renderer given parts in play): grown, as a list would.
        if (n == _instances.Length)
        {
            // Both arrays grow to the same length, since the transforms are later filled with as
            // many entries as were collected here.
            Array.Resize(ref _instances, n * 2);
            Array.Resize(ref _transforms, n * 2);
        }
        _instances[n++] = new Instance { Batch = batch, World = world };
        batch.Count++;
    }

    /// <summary>
    /// Finds or makes the batch for a key and refreshes its mesh. Null means nothing to draw: a
    /// Custom kind without a mesh, or a code mesh with no vertices or indices. Callers must then
    /// collect no instance.
    /// </summary>
    Batch? BatchFor(MeshKind kind, PMesh? code, PMaterial? material)
    {
        if (kind == MeshKind.Custom && code is null) return null;
        var key = new BatchKey(kind, code, material);
        if (!_batchIndex.TryGetValue(key, out var batch))
        {
            batch = new Batch { Material = material };
            _batchIndex.Add(key, batch);
            _batches.Add(batch);
        }
        if (code is not null)
        {
            if (code.VertexCount == 0 || code.IndexCount == 0) return null;
            batch.Mesh = MeshOf(code);
        }
        else batch.Mesh = _primitives[(int)kind];
        return batch;
    }

    /// <summary>
    /// Returns the GPU copy of a code mesh, uploading it on first sight and again when its version
    /// has changed, so whoever alters such a mesh must change its version for the new shape to
    /// show. Each call marks the mesh as used in this frame, which keeps it from eviction.
    /// </summary>
    RMesh MeshOf(PMesh code)
    {
        if (_codeMeshes.TryGetValue(code, out var up))
        {
            if (up.Version != code.Version)
            {
                Raylib.UnloadMesh(up.Mesh);
                up.Mesh = Upload(code);
                up.Version = code.Version;
            }
        }
        else
        {
            up = new Uploaded { Mesh = Upload(code), Version = code.Version };
            _codeMeshes.Add(code, up);
        }
        up.LastUsed = _frame;
        return up.Mesh;
    }

    // Meshes built in code come and go (cut halves); free the GPU copies of those no longer drawn,
    // and their batches, so that nothing keeps the mesh alive.
    void EvictCodeMeshes()
    {
        if (_frame % 60 != 0 || _codeMeshes.Count == 0) return;
        foreach (var kv in _codeMeshes)
            if (_frame - kv.Value.LastUsed > CodeMeshIdleFrames) _stale.Add(kv.Key);
        if (_stale.Count == 0) return;
        // Keys are gathered first and removed afterwards, so no dictionary changes while it is
        // walked. The batches go with the mesh, because their Mesh would otherwise name freed
        // buffers. A mesh shown again later is simply uploaded anew.
        for (int i = 0; i < _stale.Count; i++)
        {
            Raylib.UnloadMesh(_codeMeshes[_stale[i]].Mesh);
            _codeMeshes.Remove(_stale[i]);
        }
        foreach (var k in _batchIndex.Keys)
            if (k.Code is not null && _stale.Contains(k.Code)) _staleKeys.Add(k);
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            _batches.Remove(_batchIndex[_staleKeys[i]]);
            _batchIndex.Remove(_staleKeys[i]);
        }
        _stale.Clear();
        _staleKeys.Clear();
    }

    /// <summary>
    /// Copies a mesh into buffers from raylib's own allocator and sends them to the GPU. The
    /// allocator matters: UnloadMesh later frees these buffers along with the GPU ones.
    /// </summary>
    static RMesh Upload(PMesh src)
    {
        // A refilled mesh's buffers may be longer than the mesh: only the counted part is sent.
        var v = src.Vertices;
        var n = src.Normals;
        var t = src.Triangles;
        var colors = src.Colors;
        int indices = src.IndexCount;
        // Raylib's indices are 16 bits wide. A mesh of more than 65,535 vertices is therefore
        // unrolled, one vertex per triangle corner: 70,000 vertices with 120,000 indices become
        // 120,000 vertices, 40,000 triangles and no index buffer.
        bool indexed = src.VertexCount <= ushort.MaxValue;
        int count = indexed ? src.VertexCount : indices;
        bool normals = src.HasNormals;
        var m = new RMesh { VertexCount = count, TriangleCount = indices / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (colors is not null) m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : t[i];
            var p = v[s];
            // A mesh without normals is lit as if it faced straight up.
            var nn = normals ? n[s] : Vector3.UnitY;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = 0; m.TexCoords[i * 2 + 1] = 0;
            if (colors is not null)
            {
                var c = ToRaylib(colors[s]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
            for (int i = 0; i < indices; i++) m.Indices[i] = (ushort)t[i];
        }
        // Uploaded as static buffers: a changed mesh is not updated in place but replaced whole by
        // MeshOf.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Uniforms keep their value in the shader until set again, so what all batches share is set
    /// once a frame here, after Draw has stored the camera's position. Shadows, sprites, particles
    /// and text do not use this shader.
    /// </summary>
    void SetFrameUniforms(RenderWorld world, RenderSettings settings)
    {
        var sun = world.Sun;
        var dir = sun is null ? settings.DefaultLightDirection : Vector3.Normalize(sun.Direction);
        var lc = sun is null ? Rgb(settings.DefaultLightColor) : Rgb(sun.Color) * sun.Intensity;
        var sky = Rgb(settings.AmbientSky);
        var ground = Rgb(settings.AmbientGround);
        // Fog takes the horizon's colour, the same one DrawSky gives the sky.
        var fogColor = Rgb(settings.SkyHorizon);
        var fog = settings.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero;
        var cam = _camPos;
        Raylib.SetShaderValue(_lit, _uLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _uLightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _uAmbSky, &sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _uAmbGround, &ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _uFogColor, &fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _uFog, &fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _uCamPos, &cam, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Puts each batch in exactly one of the two passes. An alpha of 0.9 counts as transparent even
    /// without the flag; no material at all means opaque.
    /// </summary>
    static bool IsTransparent(PMaterial? m) => m is not null && (m.Transparent || m.Color.A < 0.999f);

    /// <summary>
    /// Draws one of the two passes, in the order the batches were first made rather than by
    /// distance. Culling must be on when it is called, and it is on again when it returns.
    /// </summary>
    void DrawBatches(bool transparent)
    {
        bool culling = true;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count == 0 || IsTransparent(b.Material) != transparent) continue;
            FlushQuads();
            var mat = b.Material;
            var color = mat is null ? DefaultColor : mat.Color;
            var c = new Vector4(color.R, color.G, color.B, color.A);
            var e = mat is null ? Vector3.Zero : Rgb(mat.Emission);
            int unlit = mat is not null && mat.Shading != Shading.Lit ? 1 : 0;
            Raylib.SetShaderValue(_lit, _uColor, &c, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_lit, _uEmission, &e, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _uUnlit, &unlit, ShaderUniformDataType.Int);
            bool twoSided = mat is not null && mat.DoubleSided;
            // Equal means the current state is the wrong one: two-sided while culling is on, or
            // one-sided while it is off. Neighbouring batches of the same sort thus cause no state
            // change.
            if (twoSided == culling)
            {
                culling = !twoSided;
                if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            }
            fixed (Matrix4x4* transforms = _transforms)
                Raylib.DrawMeshInstanced(b.Mesh, _material, transforms + b.Start, b.Count);
            Stats.DrawCalls++;
            Stats.Batches++;
            Stats.Instances += b.Count;
        }
        if (!culling) Rlgl.EnableBackfaceCulling();
    }

    // ---- quads: shadows, sprites, particles, text ----

    void UseTexture(Texture2D texture)
    {
        // Staying on the same texture keeps the quads in one run and so in one draw call. On a
        // change the flush comes first, because FlushQuads submits with the old texture.
        if (texture.Id == _boundTexture) return;
        FlushQuads();
        _boundTexture = texture.Id;
    }

    void FlushQuads()
    {
        // With nothing pending it costs no call and is not counted, so callers may flush freely
        // before any state change.
        if (_quadsPending == 0) return;
        Rlgl.SetTexture(_boundTexture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        _quadsPending = 0;
        Stats.DrawCalls++;
    }

    // One quad: corners a (uv 0,1), b (1,1), c (1,0), d (0,1) in order around it.
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        // Set for each quad because FlushQuads leaves rlgl without a texture; naming the same one
        // again does not break the run.
        Rlgl.SetTexture(_boundTexture);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Texture coordinates and colour apply to the vertices that follow them. Images run
        // downwards, so a and b take the bottom edge (v1) and c and d the top (v0); by default d
        // gets 0,0.
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        _quadsPending++;
    }

    void DrawShadows(RenderWorld world)
    {
        var shadows = world.Shadows;
        if (shadows.Count == 0) return;
        UseTexture(_shapes[(int)SpriteShape.SoftCircle]);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var c = s.Center;
            float r = s.WorldRadius;
            var color = new RColor((byte)0, (byte)0, (byte)0, (byte)(Math.Clamp(s.Opacity, 0f, 1f) * 255f));
            // A square lying level in the world, whatever the caster's rotation; the soft circle's
            // alpha makes it round. The opacity is cut to a byte, so 0.5 gives 127.
            Quad(c + new Vector3(-r, 0, -r), c + new Vector3(r, 0, -r), c + new Vector3(r, 0, r), c + new Vector3(-r, 0, r), color);
        }
    }

    void DrawSprites(RenderWorld world)
    {
        var sprites = world.Sprites;
        if (sprites.Count == 0) return;
        // Sorted in a list of its own, so the world's list keeps its order; the list is reused to
        // avoid allocating each frame.
        _sortedSprites.Clear();
        for (int i = 0; i < sprites.Count; i++) _sortedSprites.Add(sprites[i]);
        // Insertion sort: stable, allocation-free and quick for the few markers of a scene.
        for (int i = 1; i < _sortedSprites.Count; i++)
        {
            var s = _sortedSprites[i];
            int j = i - 1;
            while (j >= 0 && _sortedSprites[j].SortingOrder > s.SortingOrder) { _sortedSprites[j + 1] = _sortedSprites[j]; j--; }
            _sortedSprites[j + 1] = s;
        }
        for (int i = 0; i < _sortedSprites.Count; i++)
        {
            var s = _sortedSprites[i];
            if (s.Color.A <= 0.002f) continue;
            // Sorting order comes before batching: sprites that alternate between two textures
            // cost a draw call at each change.
            UseTexture(TextureOf(s.Sprite));
            var m = s.Transform.LocalToWorldMatrix;
            float hx = s.Size.X * 0.5f, hy = s.Size.Y * 0.5f;
            Vector3 a, b, c, d;
            if (s.LieFlat)
            {
                // Lying flat, the image spans the local x and z axes with its top towards +z;
                // standing, it spans x and y with its top towards +y.
                a = new(-hx, 0, -hy); b = new(hx, 0, -hy); c = new(hx, 0, hy); d = new(-hx, 0, hy);
            }
            else
            {
                a = new(-hx, -hy, 0); b = new(hx, -hy, 0); c = new(hx, hy, 0); d = new(-hx, hy, 0);
            }
            // Clear of the ground it lies on.
            var lift = s.LieFlat ? new Vector3(0, 0.015f, 0) : Vector3.Zero;
            // The lift is added after the transform, so it points up in the world by the same
            // height however the sprite is turned or scaled.
            Quad(Vector3.Transform(a, m) + lift, Vector3.Transform(b, m) + lift, Vector3.Transform(c, m) + lift,
                Vector3.Transform(d, m) + lift, ToRaylib(s.Color));
        }
        // Emptied at once, so the list keeps no sprite alive until the next frame.
        _sortedSprites.Clear();
    }

    /// <summary>The texture that shows a sprite: its image when it has one that loads, else its built-in shape.
    /// Shared with the UI, which draws sprites too; the renderer owns and frees it.</summary>
    public Texture2D TextureOf(Sprite? sprite)
    {
        // The UI may ask for a texture before the first Draw, when nothing has been loaded yet.
        if (!_ready) Init();
        if (sprite is null) return _white;
        if (sprite.Image is { Length: > 0 } image)
        {
            if (!_images.TryGetValue(image, out var tex))
            {
                // An image path from content must stay inside content/; one that leaves it is never opened.
                var path = Platform.Content.ContentRoot.ResolveInside(_contentRoot, image);
                if (path is null) Platform.Services.Log.Fallback.Warning($"sprite image '{image}' is outside the content folder; not loaded");
                tex = path is not null && File.Exists(path) ? Raylib.LoadTexture(path) : default;
                _images[image] = tex; // a missing image is tried once, then the shape stands in
            }
            if (tex.Id != 0) return tex;
        }
        int shape = (int)sprite.Shape;
        // A shape value outside the table shows as the plain white square.
        return shape >= 0 && shape < _shapes.Length ? _shapes[shape] : _white;
    }

    void DrawParticles(RenderWorld world)
    {
        var effects = world.Particles;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var particles = fx.Particles;
            if (particles.Length == 0) continue;
            bool confetti = fx.Kind == ParticleKind.Confetti;
            UseTexture(confetti ? _white : _shapes[(int)SpriteShape.SoftCircle]);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float half = p.Size * 0.5f;
                float rad = p.Angle * (MathF.PI / 180f);
                float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                // The camera's right and up, turned by the particle's angle, keep the quad facing
                // the viewer. At 90 degrees r points along the camera's up and u along its left,
                // each half a size long.
                var r = (_camRight * cs + _camUp * sn) * half;
                var u = (_camUp * cs - _camRight * sn) * half;
                // Confetti flutters: its width swings as it turns over.
                if (confetti) r *= 0.25f + 0.75f * MathF.Abs(MathF.Cos(rad * 1.7f));
                var color = ToRaylib(p.Color);
                Quad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, color);
            }
            Stats.Particles += particles.Length;
        }
    }

    void DrawTexts(RenderWorld world)
    {
        var texts = world.Texts;
        if (texts.Count == 0) return;
        UseTexture(_font.Texture);
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.002f) continue;
            var m = t.Transform.LocalToWorldMatrix;
            if (t.OutlineColor.A > 0f)
            {
                // The outline's alpha is multiplied by the fill's, so both fade together: 0.5 and
                // 0.5 give 0.25. The copies go first and the fill last, because with depth writes
                // off the later quad covers the earlier.
                var oc = t.OutlineColor.WithAlpha(t.OutlineColor.A * t.Color.A);
                float o = t.FontSize * 0.045f;
                // Behind the fill (further along +z, away from the reader), in four directions.
                DrawText(t, m, new Vector3(o, -o, 0.002f), oc);
                DrawText(t, m, new Vector3(-o, -o, 0.002f), oc);
                DrawText(t, m, new Vector3(o, o, 0.002f), oc);
                DrawText(t, m, new Vector3(-o, o, 0.002f), oc);
            }
            DrawText(t, m, Vector3.Zero, t.Color);
        }
    }

    /// <summary>
    /// Lays the text out as a single line in the mesh's local plane, centred vertically on its
    /// origin. The shift is added before the transform, so an outline turns and scales with its
    /// text.
    /// </summary>
    void DrawText(TextMesh t, in Matrix4x4 m, Vector3 shift, Color color)
    {
        var text = t.Text;
        // Turns font pixels into world units: with a font of base size 64, text of size 0.5 has
        // 1/128 unit per pixel. The width is summed first, as right and centred text start left of
        // the origin by all or half of it.
        float scale = t.FontSize / _font.BaseSize;
        float width = 0f;
        for (int i = 0; i < text.Length; i++) width += Advance(text[i]) * scale;
        float x = t.Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => -width, _ => -width * 0.5f };
        float top = t.FontSize * 0.5f;
        var rc = ToRaylib(color);
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        for (int i = 0; i < text.Length; i++)
        {
            int g = Raylib.GetGlyphIndex(_font, text[i]);
            var rec = _font.Recs[g];
            var info = _font.Glyphs[g];
            if (text[i] != ' ' && rec.Width > 0)
            {
                float x0 = x + info.OffsetX * scale, x1 = x0 + rec.Width * scale;
                // Glyph offsets count down from the top of the line while local y points up, hence
                // the subtraction.
                float y1 = top - info.OffsetY * scale, y0 = y1 - rec.Height * scale;
                Quad(Vector3.Transform(new Vector3(x0, y0, 0) + shift, m), Vector3.Transform(new Vector3(x1, y0, 0) + shift, m),
                    Vector3.Transform(new Vector3(x1, y1, 0) + shift, m), Vector3.Transform(new Vector3(x0, y1, 0) + shift, m), rc,
                    rec.X / tw, rec.Y / th, (rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th);
            }
            // Spaces draw no quad but still move on, by the same Advance used for the width, so
            // the alignment holds.
            x += Advance(text[i]) * scale;
        }
    }

    float Advance(char ch)
    {
        int g = Raylib.GetGlyphIndex(_font, ch);
        var info = _font.Glyphs[g];
        // A glyph that gives no advance of its own moves on by the width of its rectangle in the
        // font texture.
        return info.AdvanceX != 0 ? info.AdvanceX : _font.Recs[g].Width;
    }

    // ---- helpers ----

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Clamped before the cast, so bright colours above 1 stay at 255 rather than leaving a byte's
    /// range. Adding 0.5 rounds to the nearest value: 0.5 gives 128.
    /// </summary>
    static RColor ToRaylib(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    static float Radius(float x, float y)
    {
        // Maps 0..1 to -1..1 around the centre, so the corners of the texture lie at about 1.41,
        // outside a circle of radius 1.
        float u = x * 2f - 1f, v = y * 2f - 1f;
        return MathF.Sqrt(u * u + v * v);
    }

    // Anti-aliased step: 0 outside, 1 inside, over about one pixel of a texture of the given size.
    static float Edge(float inside, int size) => Math.Clamp(inside * size * 0.5f + 0.5f, 0f, 1f);

    // A white texture whose alpha is the coverage function of pixel centres (0..1 across).
    static Texture2D MakeTexture(int size, Func<float, float, float> alpha)
    {
        // The colour is white even where alpha is 0, so bilinear filtering at a shape's rim blends
        // in no dark fringe and the quad's own colour tints it evenly.
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Math.Clamp(alpha((x + 0.5f) / size, (y + 0.5f) / size), 0f, 1f);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f + 0.5f)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        // The image in main memory has been copied to the GPU and is no longer needed.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Must run while the window and its GL context still exist. A second call does nothing, and
    /// textures handed out by TextureOf are no longer valid afterwards.
    /// </summary>
    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        foreach (var up in _codeMeshes.Values) Raylib.UnloadMesh(up.Mesh);
        _codeMeshes.Clear();
        for (int k = 0; k < _primitives.Length; k++) Raylib.UnloadMesh(_primitives[k]);
        // Images that failed to load are cached with id 0 and have nothing to free.
        foreach (var t in _images.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        // Skips the Square entry, which shares _white's id; that texture is freed once, on the
        // next line.
        for (int i = 0; i < _shapes.Length; i++) if (_shapes[i].Id != _white.Id) Raylib.UnloadTexture(_shapes[i]);
        Raylib.UnloadTexture(_white);
        if (_ownFont) Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
    }
}
