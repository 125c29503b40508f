using System.Numerics;
using Letterfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Letterfall.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// Draws a scene's 3D layer: sky, lit meshes, blob shadows, particles and the designer
/// overlay, into an off-screen target that is copied to the screen with an FXAA pass over the
/// part the meshes cover (or straight to the screen with multisampling). One draw call per mesh
/// part of a large body; small opaque bodies, shadows and particles are batched.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly MeshCache meshes = new();
    readonly Shader lit;
    readonly Shader sky;
    readonly Shader fxaa;
    Raylib_cs.Material material;
    readonly Texture2D blob;
    readonly Texture2D atlas;
    RenderTexture2D target;
    bool hasTarget;

    // uniform locations
    readonly int locLightDir, locLightColor, locAmbGround, locAmbSky, locViewPos, locEmission, locSpecular, locUnlit, locGroundY;
    readonly int locSkyRes, locSkyTop, locSkyHorizon, locSkyTime, locSkyCloud, locSkyHillFar, locSkyHillNear, locSkySun, locSkyStars;

    public readonly ShadowCaster Shadows = new();
    readonly ScreenCover cover = new();
    public readonly ParticleDrawer Particles;

    public SceneRenderer()
    {
        lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        locLightDir = GetShaderLocation(lit, "lightDir");
        locLightColor = GetShaderLocation(lit, "lightColor");
        locAmbGround = GetShaderLocation(lit, "ambientGround");
        locAmbSky = GetShaderLocation(lit, "ambientSky");
        locViewPos = GetShaderLocation(lit, "viewPos");
        locEmission = GetShaderLocation(lit, "emission");
        locSpecular = GetShaderLocation(lit, "specular");
        locUnlit = GetShaderLocation(lit, "unlit");
        locGroundY = GetShaderLocation(lit, "groundY");
        // raylib fills these by their default names when the shader declares them.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(lit, "matNormal");

        sky = LoadShaderFromMemory(null, Shaders.SkyFragment);
        locSkyRes = GetShaderLocation(sky, "resolution");
        locSkyTop = GetShaderLocation(sky, "skyTop");
        locSkyHorizon = GetShaderLocation(sky, "skyHorizon");
        locSkyTime = GetShaderLocation(sky, "time");
        locSkyCloud = GetShaderLocation(sky, "cloudColor");
        locSkyHillFar = GetShaderLocation(sky, "hillFar");
        locSkyHillNear = GetShaderLocation(sky, "hillNear");
        locSkySun = GetShaderLocation(sky, "sunColor");
        locSkyStars = GetShaderLocation(sky, "stars");

        fxaa = LoadShaderFromMemory(null, Shaders.FxaaFragment);

        material = LoadMaterialDefault();
        material.Shader = lit;

        blob = Textures.BlobShadow();
        atlas = Textures.ParticleAtlas();
        Particles = new ParticleDrawer(atlas);
    }

    /// <summary>Smooth silhouettes with a post pass (off when the window multisamples).</summary>
    public bool Fxaa { get; set; } = true;

    /// <summary>Drawn in screen pixels after the sky and before the meshes (the UI canvases that stand behind the scene).</summary>
    public IScreenLayer? Backdrop { get; set; }

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Share of the screen the edge-smoothing pass ran over last frame (1 when it ran over all of it).</summary>
    public float SmoothedShare { get; private set; }

    /// <summary>Meshes uploaded, and meshes drawn from another one's upload (same content), so far.</summary>
    public (int Uploads, int Shared) MeshUploads => (meshes.Uploads, meshes.Shared);

    /// <summary>
    /// Draws the 3D layer of <paramref name="scene"/> at <paramref name="width"/> × <paramref name="height"/>
    /// framebuffer pixels; the caller is between BeginDrawing and EndDrawing.
    /// </summary>
    /// <param name="hidden">The UI covers the whole screen: only the pictures it may show are drawn.</param>
    public void Draw(Scene scene, int width, int height, IDesignerOverlay? overlay, bool hidden = false)
    {
        DrawCalls = 0;
        Triangles = 0;
        var world = RenderWorld.Of(scene);
        DrawTextureCameras(world);
        if (hidden)
        {
            // The cache's clock stands still too: meshes hidden for a while are still wanted after.
            SmoothedShare = 0;
            return;
        }
        bool post = Fxaa && EnsureTarget(width, height);
        bool withSky = world.DrawSky && UpdateSky(world, width, height);
        if (post) BeginTextureMode(target);
        // Into the target the cached sky is copied as rows, which leaves only depth to clear.
        bool copySky = withSky && post && GlDirect.Available;
        if (copySky)
        {
            GlDirect.ClearDepth();
            GlDirect.Copy(skyCache.Id, target.Id, width, height);
            DrawCalls++;
        }
        else ClearBackground(ToRl(world.SkyHorizon));

        if (withSky && !copySky)
        {
            DrawTextureRec(skyCache.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
            // Sent now: the wait for the band just drawn into the cache counts as 3D, not as the UI drawn next.
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        if (Backdrop is not null)
        {
            try { Backdrop.Draw(scene, width, height); }
            catch (Exception ex) { Log.Exception(ex, "drawing the layer behind the scene"); }
        }

        var cam = world.MainCamera();
        if (cam is not null)
        {
            Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.NearClip), MathF.Max(cam.NearClip + 0.1f, cam.FarClip));
            var rlCam = GlSpace.Camera(cam);
            BeginMode3D(rlCam);
            SetSceneUniforms(world, rlCam.Position);
            Shadows.Prepare(scene, world);
            view = new ViewVolume(cam, width, height);
            Culled = 0;
            cover.Begin(cam, width, height);
            covering = true;
            DrawMeshes(world, transparent: false, cam.CullingMask, shadowsReady: true, batching: true);
            DrawBatches();
            DrawMeshes(world, transparent: true, cam.CullingMask, shadowsReady: true);
            covering = false;
            // Shadows lie on the meshes they fall on: inside their cover already.
            DrawCalls += Shadows.Draw(scene, world, blob, cam.Transform.Position);
            DrawCalls += Particles.Draw(world, cam, cover);
            if (overlay is not null)
            {
                overlay.Draw3D(scene);
                cover.All();
            }
            EndMode3D();
        }
        else cover.All();
        meshes.EndFrame();

        if (post)
        {
            EndTextureMode();
            PutOnScreen(width, height);
        }
    }

    // Most of the screen is sky, smooth already: the target is copied to the window as rows and the
    // smoothing pass runs over the bands of rows where meshes were drawn, as far as they reach
    // sideways. Where the copy is not offered, the pass runs over the whole screen as a textured quad.
    void PutOnScreen(int width, int height)
    {
        if (!GlDirect.Available)
        {
            BeginShaderMode(fxaa);
            // Render textures are stored bottom-up: a negative source height flips them.
            DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
            EndShaderMode();
            DrawCalls++;
            SmoothedShare = 1;
            return;
        }
        GlDirect.Copy(target.Id, 0, width, height);
        DrawCalls++;
        SmoothedShare = cover.Share();
        if (SmoothedShare <= 0) return;
        BeginShaderMode(fxaa);
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float iw = 1f / width, ih = 1f / height;
        for (int b = 0; b < ScreenCover.Bands; b++)
        {
            if (!cover.Band(b, out int x0, out int x1, out int y0, out int y1)) continue;
            // Band pixels have y up, as the texture's rows; the screen's drawing coordinates have y down.
            Rlgl.TexCoord2f(x0 * iw, y1 * ih); Rlgl.Vertex2f(x0, height - y1);
            Rlgl.TexCoord2f(x0 * iw, y0 * ih); Rlgl.Vertex2f(x0, height - y0);
            Rlgl.TexCoord2f(x1 * iw, y0 * ih); Rlgl.Vertex2f(x1, height - y0);
            Rlgl.TexCoord2f(x1 * iw, y1 * ih); Rlgl.Vertex2f(x1, height - y1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
        DrawCalls++;
    }

    // The sky shader is the costliest pass per pixel under software GL, and the sky hardly
    // changes: it is drawn into a texture a few times a second (the clouds drift slowly) and
    // copied each frame. Each refresh is spread over frames, a band of rows at a time, so no
    // frame pays for the whole sky (the bands of one refresh share its time: no seam).
    const double SkyRefreshPerSecond = 6;
    const int SkyBands = 10;
    RenderTexture2D skyCache;
    bool hasSkyCache;
    long skyStamp = long.MinValue;   // bands drawn so far, counted on the game clock
    SkyLook skyLook;

    // Everything the cached sky was drawn with: a level that changes any of it redraws the cache.
    readonly record struct SkyLook(Color Top, Color Horizon, Color Cloud, Color HillFar, Color HillNear, Color Sun, float Stars)
    {
        public static SkyLook Of(RenderWorld w) => new(w.SkyTop, w.SkyHorizon, w.CloudColor, w.HillFar, w.HillNear, w.SunColor, w.Stars);
    }

    bool UpdateSky(RenderWorld world, int width, int height)
    {
        bool sized = hasSkyCache && skyCache.Texture.Width == width && skyCache.Texture.Height == height;
        if (!sized)
        {
            if (hasSkyCache) UnloadRenderTexture(skyCache);
            hasSkyCache = false;
            if (width <= 0 || height <= 0) return false;
            skyCache = LoadRenderTexture(width, height);
            if (skyCache.Id == 0) return false;
            SetTextureFilter(skyCache.Texture, TextureFilter.Point);
            hasSkyCache = true;
        }
        long stamp = (long)(Time.TimeSinceStart * SkyRefreshPerSecond * SkyBands);
        var look = SkyLook.Of(world);
        bool current = sized && look == skyLook && stamp > skyStamp - SkyBands;
        if (current && stamp <= skyStamp) return true;
        BeginTextureMode(skyCache);
        if (!current)
        {
            // A new size, look or clock: the whole sky at once.
            skyStamp = stamp - stamp % SkyBands + SkyBands - 1;
            DrawSky(world, width, height, 0, height, stamp / SkyBands);
        }
        else
        {
            // The bands due since the last frame (one a frame at 60 Hz), each drawn at its refresh's time.
            long from = Math.Max(skyStamp + 1, stamp - SkyBands + 1);
            for (long b = from; b <= stamp; b++)
            {
                int band = (int)(b % SkyBands);
                int y0 = height * band / SkyBands, y1 = height * (band + 1) / SkyBands;
                DrawSky(world, width, height, y0, y1 - y0, b / SkyBands);
            }
            skyStamp = stamp;
        }
        skyLook = look;
        EndTextureMode();
        return true;
    }

    void DrawSky(RenderWorld world, int width, int height, int y, int rows, long refresh)
    {
        var res = new Vector2(width, height);
        SetShaderValue(sky, locSkyRes, res, ShaderUniformDataType.Vec2);
        SetShaderValue(sky, locSkyTop, Rgb(world.SkyTop), ShaderUniformDataType.Vec3);
        SetShaderValue(sky, locSkyHorizon, Rgb(world.SkyHorizon), ShaderUniformDataType.Vec3);
        SetShaderValue(sky, locSkyTime, (float)(refresh / SkyRefreshPerSecond), ShaderUniformDataType.Float);
        SetShaderValue(sky, locSkyCloud, Rgb(world.CloudColor), ShaderUniformDataType.Vec3);
        SetShaderValue(sky, locSkyHillFar, Rgb(world.HillFar), ShaderUniformDataType.Vec3);
        SetShaderValue(sky, locSkyHillNear, Rgb(world.HillNear), ShaderUniformDataType.Vec3);
        SetShaderValue(sky, locSkySun, Rgb(world.SunColor), ShaderUniformDataType.Vec3);
        SetShaderValue(sky, locSkyStars, world.Stars, ShaderUniformDataType.Float);
        BeginShaderMode(sky);
        // The shader works from the pixel's place on the screen: a band is just a shorter rectangle.
        DrawRectangle(0, y, width, rows, RlColor.White);
        EndShaderMode();
        DrawCalls++;
    }

    void SetSceneUniforms(RenderWorld world, Vector3 glViewPos)
    {
        var (towards, color, intensity) = world.MainLight();
        SetShaderValue(lit, locLightDir, GlSpace.Direction(towards), ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locLightColor, Rgb(color) * intensity, ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locAmbGround, Rgb(world.AmbientGround), ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locAmbSky, Rgb(world.AmbientSky), ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locViewPos, glViewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locGroundY, world.GroundHeight, ShaderUniformDataType.Float);
        lastGround = world.GroundHeight;
        lastSpecular = lastUnlit = float.NaN;
        lastEmission = new Vector3(float.NaN);
    }

    float lastGround, lastSpecular = float.NaN, lastUnlit = float.NaN;
    bool covering;   // the main camera's pass: what is drawn marks the screen it covers
    Vector3 lastEmission = new(float.NaN);
    ViewVolume view;

    /// <summary>Renderers left out last frame because they were outside the camera's view.</summary>
    public int Culled { get; private set; }

    void DrawMeshes(RenderWorld world, bool transparent, int cullingMask, bool shadowsReady, bool batching = false)
    {
        var list = world.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.DrawnMesh ?? r.Mesh;
            if (mesh is null || !r.IsActiveAndEnabled || (cullingMask & (1 << (r.Layer & 31))) == 0) continue;
            var mat = r.Material ?? DefaultMaterial;
            if ((mat.Color.A < 0.999f) != transparent) continue;
            var parts = meshes.Get(mesh, out int tris, out var center, out float radius);
            if (parts.Count == 0) continue;
            var toWorld = r.Transform.LocalToWorldMatrix;
            if (!view.MayBeVisible(toWorld, center, radius)) { Culled++; continue; }
            if (covering)
            {
                ViewVolume.WorldSphere(toWorld, center, radius, out var wc, out float wr);
                cover.Sphere(wc, wr);
            }
            if (batching && parts.Count == 1 && parts[0].VertexCount <= BatchMeshVertices && EnsureBatch())
            {
                pending.Add(new Pending(parts[0], toWorld, mat.Color, Rgb(mat.Emission), mat.Specular, mat.Unlit,
                    shadowsReady ? Shadows.GroundOf(i, world) : world.GroundHeight));
                Triangles += tris;
                continue;
            }
            // Most bodies share these values: only send the ones that change.
            var emission = Rgb(mat.Emission);
            if (emission != lastEmission) { SetShaderValue(lit, locEmission, emission, ShaderUniformDataType.Vec3); lastEmission = emission; }
            if (mat.Specular != lastSpecular) { SetShaderValue(lit, locSpecular, mat.Specular, ShaderUniformDataType.Float); lastSpecular = mat.Specular; }
            float unlit = mat.Unlit ? 1f : 0f;
            if (unlit != lastUnlit) { SetShaderValue(lit, locUnlit, unlit, ShaderUniformDataType.Float); lastUnlit = unlit; }
            float ground = shadowsReady ? Shadows.GroundOf(i, world) : world.GroundHeight;
            if (ground != lastGround)
            {
                SetShaderValue(lit, locGroundY, ground, ShaderUniformDataType.Float);
                lastGround = ground;
            }
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
            var model = GlSpace.ModelMatrix(toWorld);
            for (int p = 0; p < parts.Count; p++) DrawMesh(parts[p], material, model);
            DrawCalls += parts.Count;
            Triangles += tris;
        }
    }

    static readonly Letterfall.Engine.Material DefaultMaterial = new();

    // ----- small opaque bodies drawn together -----
    // Character parts, letters and blocks are a few hundred triangles each, and a draw call costs
    // more than their vertices: they are moved into world space here and drawn in a few calls,
    // grouped by the uniforms they need (emission, specular); unlit and ground height go per vertex.

    const int BatchMeshVertices = 4096;
    const int BatchVertices = 65535;
    const int BatchIndices = BatchVertices * 3;

    readonly record struct Pending(RlMesh Mesh, Matrix4x4 ToWorld, Color Color, Vector3 Emission, float Specular, bool Unlit, float Ground);

    readonly List<Pending> pending = new(256);
    readonly List<bool> pendingDone = new(256);
    RlMesh batch;
    bool hasBatch, batchFailed;
    int batchVerts, batchIdx;

    bool EnsureBatch()
    {
        if (hasBatch) return true;
        if (batchFailed) return false;
        try
        {
            batch = new RlMesh(BatchVertices, BatchIndices / 3);
            batch.AllocVertices();
            batch.AllocNormals();
            batch.AllocColors();
            batch.AllocTexCoords2();
            batch.AllocIndices();
            UploadMesh(ref batch, true);
            if (batch.VaoId == 0 && batch.VboId is null) { batchFailed = true; return false; }
            hasBatch = true;
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "renderer: the batch buffer");
            batchFailed = true;
            return false;
        }
    }

    void DrawBatches()
    {
        if (pending.Count == 0) return;
        pendingDone.Clear();
        for (int i = 0; i < pending.Count; i++) pendingDone.Add(false);
        for (int first = 0; first < pending.Count; first++)
        {
            if (pendingDone[first]) continue;
            var emission = pending[first].Emission;
            float specular = float.NaN;   // set by the first lit member; unlit ones join any batch
            batchVerts = batchIdx = 0;
            for (int i = first; i < pending.Count; i++)
            {
                var p = pending[i];
                if (pendingDone[i] || p.Emission != emission) continue;
                if (!p.Unlit)
                {
                    if (float.IsNaN(specular)) specular = p.Specular;
                    else if (p.Specular != specular) continue;
                }
                if (batchVerts + p.Mesh.VertexCount > BatchVertices || batchIdx + p.Mesh.TriangleCount * 3 > BatchIndices)
                    FlushBatch(emission, specular);
                Append(p);
                pendingDone[i] = true;
            }
            FlushBatch(emission, specular);
        }
        pending.Clear();
    }

    void Append(in Pending p)
    {
        var src = p.Mesh;
        // The mesh is stored mirrored: the same matrix raylib would get, as row vectors.
        var m = GlSpace.MirroredPose(p.ToWorld);
        if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
        var nm = Matrix4x4.Transpose(inv);
        var (cr, cg, cb, ca) = p.Color.ToBytes();
        float extra = p.Unlit ? 2f : 1f;
        int n = src.VertexCount, b = batchVerts;
        bool colors = src.Colors != null;
        for (int k = 0; k < n; k++)
        {
            var v = Vector3.Transform(new Vector3(src.Vertices[k * 3], src.Vertices[k * 3 + 1], src.Vertices[k * 3 + 2]), m);
            var nn = Vector3.TransformNormal(new Vector3(src.Normals[k * 3], src.Normals[k * 3 + 1], src.Normals[k * 3 + 2]), nm);
            int o = (b + k) * 3;
            batch.Vertices[o] = v.X; batch.Vertices[o + 1] = v.Y; batch.Vertices[o + 2] = v.Z;
            batch.Normals[o] = nn.X; batch.Normals[o + 1] = nn.Y; batch.Normals[o + 2] = nn.Z;
            int c = (b + k) * 4;
            if (colors)
            {
                batch.Colors[c] = Mul(src.Colors[k * 4], cr); batch.Colors[c + 1] = Mul(src.Colors[k * 4 + 1], cg);
                batch.Colors[c + 2] = Mul(src.Colors[k * 4 + 2], cb); batch.Colors[c + 3] = Mul(src.Colors[k * 4 + 3], ca);
            }
            else { batch.Colors[c] = cr; batch.Colors[c + 1] = cg; batch.Colors[c + 2] = cb; batch.Colors[c + 3] = ca; }
            batch.TexCoords2[(b + k) * 2] = extra;
            batch.TexCoords2[(b + k) * 2 + 1] = p.Ground;
        }
        int ni = src.TriangleCount * 3;
        for (int j = 0; j < ni; j++) batch.Indices[batchIdx + j] = (ushort)(src.Indices[j] + b);
        batchVerts += n;
        batchIdx += ni;
    }

    static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    void FlushBatch(Vector3 emission, float specular)
    {
        if (batchIdx == 0) return;
        if (emission != lastEmission) { SetShaderValue(lit, locEmission, emission, ShaderUniformDataType.Vec3); lastEmission = emission; }
        if (float.IsNaN(specular)) specular = 0f;
        if (specular != lastSpecular) { SetShaderValue(lit, locSpecular, specular, ShaderUniformDataType.Float); lastSpecular = specular; }
        UpdateMeshBuffer(batch, 0, batch.Vertices, batchVerts * 3 * sizeof(float), 0);
        UpdateMeshBuffer(batch, 2, batch.Normals, batchVerts * 3 * sizeof(float), 0);
        UpdateMeshBuffer(batch, 3, batch.Colors, batchVerts * 4, 0);
        UpdateMeshBuffer(batch, 5, batch.TexCoords2, batchVerts * 2 * sizeof(float), 0);
        UpdateMeshBuffer(batch, 6, batch.Indices, batchIdx * sizeof(ushort), 0);
        int tris = batch.TriangleCount;
        batch.TriangleCount = batchIdx / 3;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        DrawMesh(batch, material, Matrix4x4.Identity);
        batch.TriangleCount = tris;
        DrawCalls++;
        batchVerts = batchIdx = 0;
    }


    // ----- cameras that draw into pictures (3D previews in the UI) -----

    readonly Dictionary<RenderTexture, RenderTexture2D> pictures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GL texture holding a camera's picture, or 0 before it was first drawn.</summary>
    public uint PictureTexture(RenderTexture picture) => pictures.TryGetValue(picture, out var rt) ? rt.Texture.Id : 0;

    // Each shown picture: its own clear, light and meshes of the camera's layers; no sky, shadows or particles.
    void DrawTextureCameras(RenderWorld world)
    {
        var list = world.cameras;
        for (int c = 0; c < list.Count; c++)
        {
            var cam = list[c];
            var picture = cam.TargetTexture;
            if (picture is null || !picture.IsShown || !cam.IsActiveAndEnabled) continue;
            if (!pictures.TryGetValue(picture, out var rt))
            {
                rt = LoadRenderTexture(picture.Width, picture.Height);
                if (rt.Id == 0) { Log.Warn("no off-screen picture for a camera: its preview stays empty"); cam.TargetTexture = null; continue; }
                SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                pictures[picture] = rt;
            }
            BeginTextureMode(rt);
            ClearBackground(ToRl(picture.ClearColor));
            Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.NearClip), MathF.Max(cam.NearClip + 0.1f, cam.FarClip));
            var rlCam = GlSpace.Camera(cam);
            BeginMode3D(rlCam);
            SetSceneUniforms(world, rlCam.Position);
            view = new ViewVolume(cam, picture.Width, picture.Height);
            DrawMeshes(world, transparent: false, cam.CullingMask, shadowsReady: false);
            DrawMeshes(world, transparent: true, cam.CullingMask, shadowsReady: false);
            EndMode3D();
            EndTextureMode();
        }
    }

    bool EnsureTarget(int width, int height)
    {
        if (hasTarget && target.Texture.Width == width && target.Texture.Height == height) return true;
        if (hasTarget) UnloadRenderTexture(target);
        hasTarget = false;
        if (width <= 0 || height <= 0) return false;
        target = LoadRenderTexture(width, height);
        if (target.Id == 0) { Log.Warn("no off-screen target: drawing without anti-aliasing"); Fxaa = false; return false; }
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
        return true;
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        meshes.Dispose();
        if (hasBatch) UnloadMesh(batch);
        hasBatch = false;
        if (hasTarget) UnloadRenderTexture(target);
        if (hasSkyCache) UnloadRenderTexture(skyCache);
        foreach (var rt in pictures.Values) UnloadRenderTexture(rt);
        pictures.Clear();
        UnloadShader(lit);
        UnloadShader(sky);
        UnloadShader(fxaa);
        UnloadTexture(blob);
        UnloadTexture(atlas);
    }
}

/// <summary>The camera's view as planes in game space, to skip renderers that cannot show.</summary>
readonly struct ViewVolume
{
    readonly Vector3 origin, right, up, forward;
    readonly float near, far, tanX, tanY, halfW, halfH;
    readonly bool ortho;

    public ViewVolume(Letterfall.Engine.Camera cam, int width, int height)
    {
        var t = cam.Transform;
        origin = t.Position;
        right = t.Right;
        up = t.Up;
        forward = t.Forward;
        near = cam.NearClip;
        far = cam.FarClip;
        float aspect = height > 0 ? (float)width / height : 1f;
        ortho = cam.Orthographic;
        halfH = cam.OrthographicSize;
        halfW = halfH * aspect;
        tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        tanX = tanY * aspect;
    }

    /// <summary>False only when the mesh's bounding sphere is wholly outside the view.</summary>
    public bool MayBeVisible(in Matrix4x4 toWorld, Vector3 center, float radius)
    {
        WorldSphere(toWorld, center, radius, out var c, out float r);
        if (!float.IsFinite(r) || !float.IsFinite(c.X + c.Y + c.Z)) return true; // let the GPU sort out odd poses
        var d = c - origin;
        float z = Vector3.Dot(d, forward), x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        if (z + r < near || z - r > far) return false;
        if (ortho) return MathF.Abs(x) - r <= halfW && MathF.Abs(y) - r <= halfH;
        // Distance from the centre to each side plane of the view pyramid.
        float kx = 1f / MathF.Sqrt(1 + tanX * tanX), ky = 1f / MathF.Sqrt(1 + tanY * tanY);
        if ((MathF.Abs(x) - z * tanX) * kx > r) return false;
        if ((MathF.Abs(y) - z * tanY) * ky > r) return false;
        return true;
    }

    /// <summary>A mesh's bounding sphere in world space: its centre moved, its radius by the largest scale.</summary>
    public static void WorldSphere(in Matrix4x4 toWorld, Vector3 center, float radius, out Vector3 worldCenter, out float worldRadius)
    {
        worldCenter = Vector3.Transform(center, toWorld);
        float scale = MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length()));
        worldRadius = radius * scale;
    }
}

/// <summary>Extra 3D drawing on top of the scene (the designer view).</summary>
interface IDesignerOverlay
{
    void Draw3D(Scene scene);
}
