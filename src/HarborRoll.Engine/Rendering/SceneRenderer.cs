using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Draws the running scenes' 3D content with Raylib: from the active <see cref="Camera"/>, lit by the
/// scene's <see cref="DirectionalLight"/> (or a default sun), still geometry merged per material,
/// moving objects one by one, blob shadows under balls, then see-through surfaces back to front.
///
/// The engine is left-handed (+X right, +Y up, +Z forward) and OpenGL right-handed: every world
/// position is mirrored in z on its way to the GPU (models get a z-flip after their world matrix, the
/// view is built from the mirrored camera pose). A mirror seen through a mirror keeps its handedness,
/// so what the engine calls right is drawn on the right, and faces that the engine winds
/// counter-clockwise seen from outside stay counter-clockwise on screen (OpenGL's default front face).
///
/// Simulated rigid bodies (and what hangs below them) are drawn at their interpolated pose between the
/// last two physics steps. A camera whose holder sits exactly on such a body (the level's camera
/// holder is kept on the ball) is shifted by the same amount, so the ball stays steady on screen.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public static readonly Color DefaultSky = new(0.55f, 0.78f, 0.95f);

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly LitShader[] shaders;
    private readonly WaterSurfaceShader waterSurfaceShader = new();
    private readonly RenderQueue queue = new();
    private readonly StaticBatcher batcher;
    private readonly BlobShadows shadows = new();
    /// <summary>GPU copies of the meshes drawn one by one, a round mesh's coarser levels each on its own.</summary>
    private readonly Dictionary<MeshData, GpuMesh> meshes = new();
    private readonly Dictionary<Material, GpuMaterial> materials = new();
    private TransparentEntry[] sortBuffer = new TransparentEntry[64];
    /// <summary>Farthest first. Made once: sorting with an <c>IComparer</c> would make a new delegate
    /// from its Compare method on every call.</summary>
    private static readonly Comparison<TransparentEntry> FarthestFirst = static (x, y) => y.DistanceSquared.CompareTo(x.DistanceSquared);
    private Camera? camera;
    private DirectionalLight? light;
    private SceneEnvironment? environment;
    private Vector3 eye;
    private ViewVolume view;
    /// <summary>This frame's batches in view: which ones (by index), and the opaque passes' order
    /// (nearest first, <see cref="batchesInView"/> of them) with their distances.</summary>
    private bool[] batchInView = new bool[64];
    private int[] batchOrder = new int[64];
    private float[] batchDistance = new float[64];
    private int batchesInView;
    /// <summary>This frame's batches in view: the version each draws (see <see cref="StaticBatch.Versions"/>).</summary>
    private int[] batchVersion = new int[64];
    /// <summary>Pixels a unit covers one unit from the eye in this frame's projection.</summary>
    private float pixelsAtUnitDistance;
    private float nearPlane;
    private GpuMaterial? lastDrawnMaterial;
    /// <summary>The world matrix each lit program's matrices were last set for (the camera is fixed for the frame).</summary>
    private readonly Matrix4x4[] slotWorld = new Matrix4x4[3];
    /// <summary>A world matrix no draw has (NaN equals nothing): a program's matrices hold for no draw yet.</summary>
    private static readonly Matrix4x4 NoWorld = new(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
    private bool drawsOpen;
    private RenderTexture2D scaledTarget;
    private bool hasScaledTarget;
    private int generation;
    private bool warmPending = true;
    private readonly List<MeshData> unusedMeshes = new();
    private readonly List<Material> unusedMaterials = new();

    public SceneRenderer()
    {
        batcher = queue.Batcher;
        shaders = [new LitShader(ShaderVariant.Matte), new LitShader(ShaderVariant.Glossy), new LitShader(ShaderVariant.Water)];
    }

    public RenderStats Stats { get; } = new();

    /// <summary>The scale the 3D pass is drawn at (below 1 when frames run over budget, or as fixed by the player).</summary>
    public DynamicResolution Resolution { get; } = new();

    /// <summary>Set where the OpenGL renderer rasterizes on the CPU: the sea then never samples a texture
    /// drawn into (see <see cref="WaterSurface"/>) and the frame's clear takes the unused stencil with the
    /// depth (see <see cref="DirectGl"/>).</summary>
    public bool SoftwareRasterizer { get; set; }

    /// <summary>The software rasterizer's own calls can be made here (see <see cref="SoftwareRasterizer"/>).</summary>
    private bool UseDirectGl => SoftwareRasterizer && DirectGl.IsAvailable;

    /// <summary>The camera the last frame was drawn from (null when no active camera exists).</summary>
    public Camera? ActiveCamera => camera;

    /// <summary>Clears the frame to the sky and draws the 3D scene. Call between BeginDrawing and the UI.
    /// Below full scale the scene is drawn into a smaller target first and stretched over the window.</summary>
    public void Draw(EngineRuntime runtime, int width, int height)
    {
        Stats.BeginFrame();
        lastDrawnMaterial = null;
        Collect(runtime.Scenes);
        if (warmPending)
        {
            warmPending = false;
            Warm(runtime.Scenes);
        }
        var lighting = FrameLighting.From(camera, camera != null ? camera.Transform.Position + queue.EyeShift : Vector3.Zero,
            light, environment, (float)runtime.Clock.Time);
        if (camera != null && width > 0 && height > 0)
        {
            // Before any target is bound: painting a water surface binds its own.
            PaintWater(lighting);
        }
        float scale = Resolution.Scale;
        int w = Math.Max(1, (int)MathF.Round(width * scale));
        int h = Math.Max(1, (int)MathF.Round(height * scale));
        if (scale >= 1f || width <= 0 || height <= 0)
        {
            ReleaseScaledTarget();
            DrawScene(lighting, width, height);
            return;
        }
        if (!hasScaledTarget || scaledTarget.Texture.Width != w || scaledTarget.Texture.Height != h)
        {
            ReleaseScaledTarget();
            scaledTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaledTarget.Texture, TextureFilter.Bilinear);
            hasScaledTarget = true;
        }
        Raylib.BeginTextureMode(scaledTarget);
        DrawScene(lighting, w, h);
        Raylib.EndTextureMode();
        // Render targets are stored bottom-up: the negative height flips it back. Drawn opaque over the window.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scaledTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseScaledTarget()
    {
        if (hasScaledTarget)
        {
            Raylib.UnloadRenderTexture(scaledTarget);
            hasScaledTarget = false;
        }
    }

    private void DrawScene(in FrameLighting lighting, int width, int height)
    {
        var clear = GpuMaterial.ToRaylib(lighting.SkyHorizon);
        if (UseDirectGl)
        {
            // The stencil too: clearing depth alone would make the rasterizer keep every pixel's stencil.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
            DirectGl.ClearAll();
        }
        else
        {
            Raylib.ClearBackground(clear);
        }
        DrawSkyGradient(width, height, lighting.SkyHorizon, lighting.SkyTop, camera);
        if (camera == null || width <= 0 || height <= 0)
        {
            return;
        }
        batcher.RebuildDirty();
        Stats.BatchRebuilds = batcher.Rebuilds;

        Begin3D(camera, width, height, VisibleFar(camera.Near, camera.Far, lighting));
        // A new view: no program's matrices hold for it yet.
        slotWorld.AsSpan().Fill(NoWorld);
        OrderBatches();
        for (int i = 0; i < shaders.Length; i++)
        {
            shaders[i].SetFrame(lighting);
        }
        // Opaque surfaces replace what is under them: without blending the rasterizer neither reads
        // the pixel back nor mixes it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Water, the dearest surface per pixel, goes after everything else that is opaque: the sea lies
        // under the whole level, and the pixels the level already covers fail the depth test before
        // the water is worked out for them.
        DrawBatches(transparentPass: false, water: false);
        DrawOpaqueRenderers(water: false);
        DrawBatches(transparentPass: false, water: true);
        DrawOpaqueRenderers(water: true);
        EndDraws();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (shadows.HasCasters)
        {
            Stats.ShadowBlobs = shadows.Draw(lighting.SunDirection);
        }
        DrawTransparent();
        Raylib.EndMode3D();
    }

    /// <summary>Paints this frame's surface of every water material about to be drawn. Every surface's
    /// earlier painting is published first, while nothing of this frame is queued yet.</summary>
    private void PaintWater(in FrameLighting lighting)
    {
        PaintWater(lighting, paint: false);
        PaintWater(lighting, paint: true);
    }

    private void PaintWater(in FrameLighting lighting, bool paint)
    {
        var batches = batcher.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            if (batches[b].Members.Count > 0)
            {
                PaintWater(batches[b].Material, lighting, paint);
            }
        }
        var opaque = queue.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            PaintWater(opaque[i].Material!, lighting, paint);
        }
        var transparent = queue.Transparent;
        for (int i = 0; i < transparent.Count; i++)
        {
            PaintWater(transparent[i].Material!, lighting, paint);
        }
    }

    private void PaintWater(Material m, in FrameLighting lighting, bool paint)
    {
        if (m.Pattern == SurfacePattern.Water)
        {
            var gm = MaterialFor(m);
            if (paint)
            {
                gm.Surface!.Paint(waterSurfaceShader, gm.Pattern, lighting, m);
            }
            else
            {
                gm.Surface!.Publish();
            }
        }
    }

    private void Collect(SceneDirector scenes)
    {
        queue.Collect(scenes);
        camera = queue.Camera;
        light = queue.Light;
        environment = queue.Environment;
        shadows.BeginFrame();
        var opaque = queue.Opaque;
        var opaqueMatrices = queue.OpaqueMatrices;
        // Shadows: balls cast, everything opaque receives.
        for (int i = 0; i < opaque.Count; i++)
        {
            if (BlobShadows.IsCaster(opaque[i]))
            {
                shadows.AddCaster(opaque[i], opaqueMatrices[i]);
            }
        }
        if (!shadows.HasCasters)
        {
            return;
        }
        for (int i = 0; i < opaque.Count; i++)
        {
            if (!BlobShadows.IsCaster(opaque[i]))
            {
                shadows.AddReceiver(opaque[i], opaqueMatrices[i]);
            }
        }
        var batches = batcher.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var members = batches[b].Members;
            for (int i = 0; i < members.Count; i++)
            {
                shadows.AddReceiver(members[i], members[i].Transform.WorldMatrix);
            }
        }
    }

    /// <summary>The overhead colour fading to the horizon colour, where the fog meets it.</summary>
    private static void DrawSkyGradient(int width, int height, Color horizon, Color top, Camera? cam)
    {
        int horizonY = height;
        if (cam != null)
        {
            // Screen row of the horizon: a level view direction seen from the camera's pitch.
            var f = cam.Transform.Forward;
            float elevation = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
            float y = height * 0.5f * (1f - MathF.Tan(elevation) / (float)HalfHeightAtUnitDistance(cam.FieldOfView, width, height));
            horizonY = (int)Math.Clamp(y, 0f, height);
        }
        if (horizonY > 0)
        {
            // Opaque over the cleared frame: no blending, so the rasterizer does not read the pixels back.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawRectangleGradientV(0, 0, width, horizonY, GpuMaterial.ToRaylib(top), GpuMaterial.ToRaylib(horizon));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>
    /// How far the frame draws: the camera's far plane, or nearer where the fog is complete. Past the
    /// fog's end a surface comes out in the fog colour, which is the colour the frame was cleared to,
    /// so it need not be drawn at all (in the storm's close fog that is a band of sea the width of the
    /// screen, the dearest surface per pixel).
    /// </summary>
    internal static float VisibleFar(float near, float far, in FrameLighting lighting)
    {
        var sky = lighting.SkyHorizon;
        bool fogIsTheClear = MathF.Abs(lighting.FogColor.X - sky.R) < 0.002f && MathF.Abs(lighting.FogColor.Y - sky.G) < 0.002f &&
            MathF.Abs(lighting.FogColor.Z - sky.B) < 0.002f;
        return fogIsTheClear && lighting.FogRange.Y > Math.Max(near, 0.01f) ? MathF.Min(far, lighting.FogRange.Y) : far;
    }

    private void Begin3D(Camera cam, int width, int height, float visibleFar)
    {
        var t = cam.Transform;
        eye = t.Position + queue.EyeShift;
        var forward = t.Forward;
        var up = t.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = Math.Max(cam.Near, 0.01f);
        double far = Math.Max(visibleFar, near + 1);
        double top = near * HalfHeightAtUnitDistance(cam.FieldOfView, width, height);
        double right = top * width / height;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eyeGl = Mirror(eye);
        var view = Matrix4x4.CreateLookAt(eyeGl, eyeGl + Mirror(forward), Mirror(up));
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        pixelsAtUnitDistance = (float)(height * 0.5 * near / top);
        nearPlane = (float)near;
        this.view = new ViewVolume(eye, forward, up, (float)near, (float)far, (float)(top / near), width / (float)height);
    }

    /// <summary>Scenes are framed for 16:9. The field of view is vertical there and in wider windows; in
    /// narrower ones (down to portrait) it opens up so the sides of the 16:9 view stay in sight.</summary>
    internal static double HalfHeightAtUnitDistance(float fieldOfView, int width, int height)
    {
        const double referenceAspect = 16.0 / 9.0;
        double half = Math.Tan(Math.Clamp(fieldOfView, 5f, 170f) * 0.5 * Math.PI / 180.0);
        double aspect = width / (double)height;
        if (aspect < referenceAspect)
        {
            half = Math.Min(half * referenceAspect / aspect, Math.Tan(65.0 * Math.PI / 180.0));
        }
        return half;
    }

    private void DrawOpaqueRenderers(bool water)
    {
        var opaque = queue.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            if ((LitShader.VariantFor(opaque[i].Material!) == ShaderVariant.Water) == water)
            {
                DrawRenderer(opaque[i], queue.OpaqueMatrices[i]);
            }
        }
    }

    /// <summary>Finds the batches in view once a frame and orders them nearest first for the opaque
    /// passes, so that what lies behind fails the depth test before it is shaded.</summary>
    private void OrderBatches()
    {
        var batches = batcher.Batches;
        int count = batches.Count;
        if (batchOrder.Length < count)
        {
            int size = Math.Max(count, batchOrder.Length * 2);
            batchInView = new bool[size];
            batchOrder = new int[size];
            batchDistance = new float[size];
            batchVersion = new int[size];
        }
        int n = 0;
        for (int b = 0; b < count; b++)
        {
            var batch = batches[b];
            bool drawn = batch.Gpu != null && batch.Members.Count > 0;
            bool inView = drawn && view.MaySee(batch.Centre, batch.Radius);
            if (drawn && !inView)
            {
                Stats.CulledBatches++;
            }
            batchInView[b] = inView;
            if (inView)
            {
                batchOrder[n] = b;
                // The near side of the batch's sphere: a big batch that reaches up to the eye goes early.
                float nearest = Vector3.Distance(batch.Centre, eye) - batch.Radius;
                batchDistance[n] = nearest;
                batchVersion[b] = batch.Detailed ? LevelOfDetail.BatchVersion(LevelOfDetail.PixelsPerUnit(pixelsAtUnitDistance, nearest, nearPlane)) : 0;
                n++;
            }
        }
        Array.Sort(batchDistance, batchOrder, 0, n);
        batchesInView = n;
    }

    /// <summary>The batches in view of opaque or see-through materials; for opaque ones either the water or
    /// the rest, nearest first (see-through batches come in one pass, in the order they were made).</summary>
    private void DrawBatches(bool transparentPass, bool water = false)
    {
        var batches = batcher.Batches;
        var world = Matrix4x4.Transpose(MirrorZ);
        int count = transparentPass ? batches.Count : batchesInView;
        for (int i = 0; i < count; i++)
        {
            int b = transparentPass ? i : batchOrder[i];
            if (!batchInView[b])
            {
                continue;
            }
            var batch = batches[b];
            var gm = MaterialFor(batch.Material);
            if (gm.IsTransparent != transparentPass ||
                (!transparentPass && (LitShader.VariantFor(batch.Material) == ShaderVariant.Water) != water))
            {
                continue;
            }
            var shader = UseMaterial(batch.Material, gm);
            shader.SetObject(TextureMapping.Mesh, Vector3.One);
            var gpu = batch.Versions[batchVersion[b]]!; // in view implies built
            for (int p = 0; p < gpu.PartCount; p++)
            {
                DrawPart(gpu.Part(p), gm, world);
                Stats.StaticDrawCalls++;
            }
            Stats.StaticRenderers += batch.Members.Count;
        }
    }

    private void DrawRenderer(MeshRenderer r, in Matrix4x4 drawMatrix)
    {
        var data = r.Mesh!.Data;
        var (centre, radius) = ViewVolume.Sphere(data.BoundsMin, data.BoundsMax, drawMatrix);
        if (!view.MaySee(centre, radius))
        {
            Stats.CulledRenderers++;
            return;
        }
        var scale = Vector3.Abs(r.Transform.LossyScale);
        if (data.Coarser != null)
        {
            float pixels = LevelOfDetail.PixelsPerUnit(pixelsAtUnitDistance, Vector3.Distance(centre, eye) - radius, nearPlane);
            data = LevelOfDetail.Pick(data, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), pixels);
        }
        var gpu = MeshFor(data);
        var gm = MaterialFor(r.Material!);
        var shader = UseMaterial(r.Material!, gm);
        shader.SetObject(gpu.Mapping, scale);
        var world = Matrix4x4.Transpose(drawMatrix * MirrorZ);
        for (int p = 0; p < gpu.PartCount; p++)
        {
            DrawPart(gpu.Part(p), gm, world);
        }
        Stats.DynamicRenderers++;
    }

    /// <summary>
    /// Draws one mesh part as Raylib's DrawMesh would, but leaves the program, the texture and the
    /// vertex array bound for the next draw (<see cref="EndDraws"/> unbinds them once a run of draws is
    /// over) and sets the matrices only when they changed for that program: unbinding the program after
    /// every draw made the software driver check its whole pipeline state again at the next one, and
    /// the static batches, all drawn with one matrix, set the same three matrices each time.
    /// </summary>
    private unsafe void DrawPart(in Raylib_cs.Mesh part, GpuMaterial gm, in Matrix4x4 world)
    {
        if (!ReferenceEquals(gm, lastDrawnMaterial))
        {
            lastDrawnMaterial = gm;
            Stats.MaterialChanges++;
        }
        Stats.DrawCalls++;
        Stats.Triangles += part.TriangleCount;
        Stats.Vertices += part.VertexCount;
        var shader = gm.Handle.Shader;
        if (part.VaoId == 0 || part.Indices == null || shader.Locs == null)
        {
            // Raylib sets the program's matrices itself: the ones remembered for it no longer hold.
            int drawnSlot = ShaderSlot(shader.Id);
            if (drawnSlot >= 0)
            {
                slotWorld[drawnSlot] = NoWorld;
            }
            Raylib.DrawMesh(part, gm.Handle, world);
            return;
        }
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        drawsOpen = true;
        var map = gm.Handle.Maps[(int)MaterialMapIndex.Albedo];
        int colour = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = new Vector4(map.Color.R / 255f, map.Color.G / 255f, map.Color.B / 255f, map.Color.A / 255f);
            Rlgl.SetUniform(colour, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        int slot = ShaderSlot(shader.Id);
        if (slot < 0 || world != slotWorld[slot])
        {
            var model = Raymath.MatrixMultiply(world, Rlgl.GetMatrixTransform());
            var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
            SetMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
            SetMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            SetMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            if (slot >= 0)
            {
                slotWorld[slot] = world;
            }
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(map.Texture.Id);
        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler != -1)
        {
            int unit = 0;
            Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
    }

    private static void SetMatrix(int location, in Matrix4x4 value)
    {
        if (location != -1)
        {
            Rlgl.SetUniformMatrix(location, value);
        }
    }

    /// <summary>Which of our lit programs an id is (its matrices are remembered), or -1.</summary>
    private int ShaderSlot(uint id)
    {
        for (int i = 0; i < shaders.Length; i++)
        {
            if (shaders[i].Shader.Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Ends a run of <see cref="DrawPart"/> calls: unbinds what they left bound, as Raylib expects.</summary>
    private void EndDraws()
    {
        if (!drawsOpen)
        {
            return;
        }
        drawsOpen = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawTransparent()
    {
        var transparent = queue.Transparent;
        if (transparent.Count == 0 && !HasTransparentBatch())
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatches(transparentPass: true);
        int n = transparent.Count;
        if (sortBuffer.Length < n)
        {
            sortBuffer = new TransparentEntry[Math.Max(n, sortBuffer.Length * 2)];
        }
        for (int i = 0; i < n; i++)
        {
            sortBuffer[i] = new TransparentEntry(transparent[i], Vector3.DistanceSquared(transparent[i].Transform.Position, eye));
        }
        sortBuffer.AsSpan(0, n).Sort(FarthestFirst);
        for (int i = 0; i < n; i++)
        {
            DrawRenderer(sortBuffer[i].Renderer, queue.DrawMatrix(sortBuffer[i].Renderer));
            sortBuffer[i] = default;
        }
        EndDraws();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private bool HasTransparentBatch()
    {
        var batches = batcher.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            if (batches[b].Gpu != null && batches[b].Material.IsSeeThrough)
            {
                return true;
            }
        }
        return false;
    }

    private LitShader UseMaterial(Material m, GpuMaterial gm)
    {
        var shader = shaders[(int)LitShader.VariantFor(m)];
        shader.SetMaterial(m, gm.Surface?.Range ?? 1f);
        return shader;
    }

    /// <summary>
    /// Makes the GPU copy of every material and loose mesh the open scenes and the effect pools may
    /// draw, in the first frame of a scene: a surface out of view when the level opens (behind the
    /// camera, or an object shown later) would otherwise paint and upload its pattern in the frame it
    /// first comes into view, a hitch of tens of milliseconds in the middle of play. Merged geometry is
    /// left to the batches.
    /// </summary>
    private void Warm(SceneDirector scenes)
    {
        var running = scenes.Running;
        for (int s = 0; s < running.Count; s++)
        {
            Warm(running[s].ComponentList);
        }
        Warm(scenes.PooledComponents);
    }

    private void Warm(List<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { Mesh: { } mesh, Material: { } material } r)
            {
                MaterialFor(material);
                if (r.Batch == null)
                {
                    // Every level of detail: a coarser one is first drawn as the piece moves away.
                    for (var data = mesh.Data; data != null; data = data.Coarser)
                    {
                        MeshFor(data);
                    }
                }
            }
        }
    }

    private GpuMesh MeshFor(MeshData mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = GpuMesh.Upload(mesh);
            meshes[mesh] = gpu;
        }
        gpu.LastDrawn = generation;
        return gpu;
    }

    private GpuMaterial MaterialFor(Material material)
    {
        if (!materials.TryGetValue(material, out var gm))
        {
            gm = new GpuMaterial(material, shaders[(int)LitShader.VariantFor(material)].Shader, UseDirectGl);
            materials[material] = gm;
        }
        gm.LastDrawn = generation;
        return gm;
    }

    /// <summary>The moving surface of the first water material drawn so far (null when none was), for tests.</summary>
    internal WaterSurface? AnyWaterSurface()
    {
        foreach (var gm in materials.Values)
        {
            if (gm.Surface != null)
            {
                return gm.Surface;
            }
        }
        return null;
    }

    /// <summary>GPU copies of materials (their pattern textures) and meshes kept, for tests and the log.</summary>
    public (int Materials, int Meshes) Cached => (materials.Count, meshes.Count);

    /// <summary>
    /// Called as a scene opens: frees the GPU copies of materials and meshes that nothing drew while the
    /// scene before it was open (those of two scenes ago). A run through the levels then keeps the
    /// textures of the last two scenes, not of every level played; a material needed again is made
    /// again when it is next drawn.
    /// </summary>
    public void ReleaseUnused()
    {
        foreach (var (material, gpu) in materials)
        {
            if (gpu.LastDrawn != generation)
            {
                unusedMaterials.Add(material);
            }
        }
        foreach (var (mesh, gpu) in meshes)
        {
            if (gpu.LastDrawn != generation)
            {
                unusedMeshes.Add(mesh);
            }
        }
        if (unusedMaterials.Count + unusedMeshes.Count > 0)
        {
            // Quads still batched may sample a texture about to go.
            Rlgl.DrawRenderBatchActive();
        }
        foreach (var material in unusedMaterials)
        {
            materials.Remove(material, out var gpu);
            gpu!.Dispose();
        }
        foreach (var mesh in unusedMeshes)
        {
            meshes.Remove(mesh, out var gpu);
            gpu!.Dispose();
        }
        unusedMaterials.Clear();
        unusedMeshes.Clear();
        generation++;
        warmPending = true;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        ReleaseScaledTarget();
        batcher.Dispose();
        shadows.Dispose();
        foreach (var m in meshes.Values)
        {
            m.Dispose();
        }
        meshes.Clear();
        foreach (var m in materials.Values)
        {
            m.Dispose();
        }
        materials.Clear();
        foreach (var s in shaders)
        {
            s.Dispose();
        }
        waterSurfaceShader.Dispose();
    }

    private readonly record struct TransparentEntry(MeshRenderer Renderer, float DistanceSquared);
}
