/*
 * Draws a world camera by camera in immediate raylib calls. Render copies and sorts the cameras,
 * and DrawCamera then clears the picture, uploads the per-frame uniforms, lets Gather fill the
 * draw list, sorts that list and walks it between Begin3D and End3D. Meshes go to the GPU at once,
 * while lines and particles pass through rlgl's vertex batch, so every sprite pass flushes the
 * batch before it changes state back. The draw list, light arrays, saved matrices and view origin
 * are fields reused by every camera, so one Render must finish before the next begins.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;
using RlNative = Raylib_cs.Raylib;
using EngineShader = StickyBlob.Engine.Rendering.Shader;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// Draws a world's cameras into the current render target: sky or background, then the opaque renderers in
/// queue order, then the blended ones (meshes, lines, particles) back to front, then overlays such as the
/// vignette frame. A steady frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Global keyword that selects fog mode 2 in SetFrameUniforms; it takes precedence over the
    /// world's own Fog setting.
    /// </summary>
    public const string ScreenSpaceFogKeyword = "SCREENSPACE_FOG";
    /// <summary>
    /// Must equal the length of the lightDir and lightColor arrays and the loop bound in
    /// ShaderSources.LitFragment, which are written there as a literal 4.
    /// </summary>
    private const int MaxLights = 4;
    /// <summary>
    /// Used both for a renderer without a material and for a material that has no glossiness value.
    /// </summary>
    private const float DefaultGlossiness = 0.35f;
    /// <summary>
    /// These two are the values rlgl's SetCullFace expects. Back faces are culled normally, so
    /// CullBack is the state to return to.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// Held in static fields so that sorting does not create a new delegate for each camera or
    /// frame.
    /// </summary>
    private static readonly Comparison<DrawItem> ItemOrder = CompareItems;
    /// <summary>
    /// Lower Depth draws first, so higher cameras land on top. List.Sort is not stable, so cameras
    /// with equal Depth have no guaranteed order between them.
    /// </summary>
    private static readonly Comparison<Camera> CameraOrder = (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly GpuShader _lit;
    private readonly GpuShader _unlit;
    private readonly GpuShader _sky;
    private readonly GpuShader _vignette;
    private readonly GpuShader _particles;
    private readonly GpuMeshCache _meshes = new();
    /// <summary>
    /// Handed in by the creator and not released in Dispose, unlike the shaders and the mesh cache,
    /// which this class creates itself.
    /// </summary>
    private readonly TextureLibrary _textures;
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Scratch space filled from index 0 by SetFrameUniforms; only the first lightCount entries are
    /// uploaded, so older values behind them do no harm.
    /// </summary>
    private readonly Vector3[] _lightDirections = new Vector3[MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[MaxLights];
    /// <summary>
    /// Only the first _count entries are meaningful. The array doubles when full and keeps its size
    /// afterwards, so later frames reuse it.
    /// </summary>
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    /// <summary>
    /// The matrices in force before Begin3D, put back by End3D. There is one slot for each, so the
    /// pair cannot be nested.
    /// </summary>
    private Matrix4x4 _savedProjection;
    private Matrix4x4 _savedModelView;
    private Vector2 _viewOrigin;

    public SceneRenderer(TextureLibrary textures)
    {
        _textures = textures;
        _lit = new GpuShader(BuiltinShaders.Lit, ShaderSources.MeshVertex, ShaderSources.LitFragment);
        _unlit = new GpuShader(BuiltinShaders.Unlit, ShaderSources.MeshVertex, ShaderSources.UnlitFragment);
        _sky = new GpuShader(BuiltinShaders.GradientSkybox, ShaderSources.ScreenVertex, ShaderSources.SkyFragment);
        _vignette = new GpuShader(BuiltinShaders.Vignette, ShaderSources.VignetteVertex, ShaderSources.VignetteFragment);
        _particles = new GpuShader("StickyBlob/Particles", ShaderSources.ScreenVertex, ShaderSources.ParticleFragment);
    }

    /// <summary>Meshes currently held on the GPU.</summary>
    public int GpuMeshCount => _meshes.Count;

    /// <summary>
    /// Draws every enabled camera of <paramref name="world"/> into the current viewport, <paramref name="width"/> ×
    /// <paramref name="height"/> pixels whose lower-left corner is <paramref name="viewOrigin"/> in the target's pixels
    /// (where screen-space effects measure from).
    /// </summary>
    public void Render(World world, int width, int height, Vector2 viewOrigin = default)
    {
        // Kept in a field because both SetFrameUniforms and DrawSky need it to turn gl_FragCoord,
        // which counts from the target's corner, into a position inside the view.
        _viewOrigin = viewOrigin;
        var registry = RenderRegistry.For(world);
        registry.PrepareFrame();
        var settings = RenderSettings.For(world);
        // Sorting works on a copy, which leaves the order of the registry's own list untouched.
        _cameras.Clear();
        for (var i = 0; i < registry.Cameras.Count; i++)
        {
            _cameras.Add(registry.Cameras[i]);
        }
        // Without a camera nothing else would clear the target, and the previous picture would
        // stay visible.
        if (_cameras.Count == 0)
        {
            RlNative.ClearBackground(new Raylib_cs.Color(24, 26, 34, 255));
        }
        else
        {
            _cameras.Sort(CameraOrder);
            for (var i = 0; i < _cameras.Count; i++)
            {
                DrawCamera(_cameras[i], world, registry, settings, width, height);
            }
        }
        _meshes.EndFrame();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _lit.Dispose();
        _unlit.Dispose();
        _sky.Dispose();
        _vignette.Dispose();
        _particles.Dispose();
    }

    /// <summary>
    /// Draws one camera from clear to overlays. The order matters: Aspect feeds the projection
    /// matrix, DrawSky and the vignette defaults, so it is set first. The sky is drawn before
    /// Begin3D, while the 2D projection is active and depth testing is off, so it fills the view
    /// without writing depth and all later geometry can cover it.
    /// </summary>
    private void DrawCamera(Camera camera, World world, RenderRegistry registry, RenderSettings settings, int width, int height)
    {
        camera.Aspect = width / (float)height;
        var view = camera.GetViewMatrix();
        var projection = camera.GetProjectionMatrix();
        var camPos = camera.Transform.Position;

        if (camera.ClearFlags == CameraClearFlags.Nothing)
        {
            // An overlay camera keeps the picture (and depth) of the cameras before it.
        }
        else if (camera.ClearFlags == CameraClearFlags.Skybox && settings.Skybox is { } sky)
        {
            // The sky rectangle covers the colour, but this clear is still needed because it also
            // resets the depth buffer for the meshes that follow.
            RlNative.ClearBackground(RaylibConvert.ToRaylib(sky.GetColor(Material.BottomColorProperty)));
            DrawSky(camera, sky, width, height);
        }
        else
        {
            RlNative.ClearBackground(RaylibConvert.ToRaylib(camera.BackgroundColor));
        }

        // Uniforms belong to a single shader program, so the same frame values are uploaded once
        // for each of the two mesh shaders.
        SetFrameUniforms(_lit, registry, settings, camera, width, height);
        SetFrameUniforms(_unlit, registry, settings, camera, width, height);
        Gather(world, registry, camera, camPos);
        // Sorts only the filled part; the unused entries behind _count must not mix with the live
        // ones.
        _items.AsSpan(0, _count).Sort(ItemOrder);

        Begin3D(view, projection);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var item = ref _items[i];
            switch (item.Kind)
            {
                case ItemKind.Mesh:
                    DrawMesh((MeshRenderer)item.Renderer!, item.Blended, camera);
                    break;
                case ItemKind.Line:
                    DrawLine((LineRenderer)item.Renderer!, camPos);
                    break;
                case ItemKind.Particles:
                    DrawParticles(item.Effect!, right, up);
                    break;
            }
        }
        End3D();
        // Drop references so destroyed objects are not kept alive by the buffer.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>
    /// Collects what this camera sees into _items, starting again from zero. Disabled objects,
    /// layers the camera does not see and renderer types other than mesh and line are left out
    /// here, so the draw loop needs no further checks of that sort.
    /// </summary>
    private void Gather(World world, RenderRegistry registry, Camera camera, Vector3 camPos)
    {
        _count = 0;
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !camera.Sees(r.GameObject.Layer))
            {
                continue;
            }
            var kind = r switch
            {
                MeshRenderer => ItemKind.Mesh,
                LineRenderer => ItemKind.Line,
                _ => ItemKind.None,
            };
            if (kind == ItemKind.None)
            {
                continue;
            }
            // Lines are blended even with an opaque material, because BeginSprites draws them with
            // alpha blending and without depth writes. A line without a material joins the
            // transparent queue; one with a material keeps its renderer's queue.
            var blended = kind == ItemKind.Line || (r.Material?.IsBlended ?? false);
            var queue = kind == ItemKind.Line && r.Material is null ? RenderQueue.Transparent : r.Queue;
            // Distance is squared, which sorts the same way as the true distance and saves a
            // square root. ShaderKey only groups opaque items by shader: a hash collision or a
            // different hash in another run changes the grouping, not what is drawn.
            Add(new DrawItem
            {
                Kind = kind,
                Renderer = r,
                Queue = queue,
                Order = r.SortingOrder,
                Blended = blended,
                Distance = Vector3.DistanceSquared(r.Transform.Position, camPos),
                ShaderKey = r.Material?.ShaderName.GetHashCode(StringComparison.Ordinal) ?? 0,
            });
        }
        if (world.Services.Get<ParticleEffectSystem>() is { } particles)
        {
            var effects = particles.Effects;
            for (var i = 0; i < effects.Count; i++)
            {
                var e = effects[i];
                if (e.IsActiveAndEnabled && e.ParticleCount > 0 && camera.Sees(e.GameObject.Layer))
                {
                    // Order is left at 0, so effects rank with transparent renderers whose
                    // SortingOrder is 0 and are ordered among them by distance.
                    Add(new DrawItem
                    {
                        Kind = ItemKind.Particles,
                        Effect = e,
                        Queue = RenderQueue.Transparent,
                        Blended = true,
                        Distance = Vector3.DistanceSquared(e.Transform.Position, camPos),
                    });
                }
            }
        }
    }

    private void Add(in DrawItem item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count++] = item;
    }

    /// <summary>
    /// Compares by queue, then opaque before blended, then sorting order, and only then by
    /// distance. Two blended items at squared distances 25 and 4 give 4.CompareTo(25), which is
    /// negative, so the farther one draws first. Opaque items are grouped by shader and then run
    /// near to far, which lets the depth test reject hidden pixels early.
    /// </summary>
    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue)
        {
            return a.Queue.CompareTo(b.Queue);
        }
        if (a.Blended != b.Blended)
        {
            return a.Blended ? 1 : -1;
        }
        if (a.Order != b.Order)
        {
            return a.Order.CompareTo(b.Order);
        }
        if (a.Blended)
        {
            // Far to near, so nearer glass blends over farther.
            return b.Distance.CompareTo(a.Distance);
        }
        if (a.ShaderKey != b.ShaderKey)
        {
            return a.ShaderKey.CompareTo(b.ShaderKey);
        }
        return a.Distance.CompareTo(b.Distance);
    }

    private void SetFrameUniforms(GpuShader s, RenderRegistry registry, RenderSettings settings, Camera camera, int width, int height)
    {
        var globals = EngineShader.Globals;
        s.Set("ambient", RaylibConvert.Rgb(settings.AmbientLight));
        var lights = registry.Lights;
        var n = 0;
        // Takes the first four usable lights in registry order. Skipped lights do not use up a
        // slot, so n can lag behind i and the arrays stay packed.
        for (var i = 0; i < lights.Count && n < MaxLights; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f)
            {
                continue;
            }
            _lightDirections[n] = Vector3.Normalize(l.Direction);
            _lightColors[n] = RaylibConvert.Rgb(l.Color) * l.Intensity;
            n++;
        }
        s.Set("lightCount", n);
        // With no usable light there is no span to upload; lightCount 0 already makes the shader's
        // loop stop at once, so stale array values are not read.
        if (n > 0)
        {
            s.Set(s.Location("lightDir"), _lightDirections.AsSpan(0, n));
            s.Set(s.Location("lightColor"), _lightColors.AsSpan(0, n));
        }
        s.Set("viewPos", camera.Transform.Position);
        var screenFog = globals.IsKeywordEnabled(ScreenSpaceFogKeyword);
        // The numbers are the ones applyFog tests for: 2 is the screen-space gradient, 1 is
        // distance fog, and 0 leaves the colour alone.
        s.Set("fogMode", screenFog ? 2 : settings.Fog ? 1 : 0);
        s.Set("fogColor", RaylibConvert.ToVector(settings.FogColor));
        s.Set("fogRange", new Vector2(settings.FogStartDistance, settings.FogEndDistance));
        s.Set("fogTopColor", globals.GetVector("_FogTopColor"));
        s.Set("fogBottomColor", globals.GetVector("_FogBottomColor"));
        s.Set("screenFog", new Vector2(globals.GetFloat("_FogStart"), globals.GetFloat("_FogLength", 1f)));
        s.Set("resolution", new Vector2(width, height));
        s.Set("viewOrigin", _viewOrigin);
        s.Set("farClip", camera.FarClipPlane);
        s.Set("useSpecDir", globals.GetInt("_UseCustomSpecDir"));
        var specularDir = globals.GetVector("_SpecDir", new Vector4(0f, 1f, 0f, 0f));
        s.Set("specDir", new Vector3(specularDir.X, specularDir.Y, specularDir.Z));
    }

    private void DrawSky(Camera camera, Material sky, int width, int height)
    {
        var t = camera.Transform;
        // Half the vertical view angle as a slope; the shader multiplies it by -1 to 1 across the
        // screen. At 90 degrees it is 1, and with an aspect of 2 the horizontal slope becomes 2.
        var tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        _sky.Set("resolution", new Vector2(width, height));
        _sky.Set("viewOrigin", _viewOrigin);
        _sky.Set("camForward", t.Forward);
        _sky.Set("camRight", t.Right);
        _sky.Set("camUp", t.Up);
        _sky.Set("tanHalf", new Vector2(tanHalf * camera.Aspect, tanHalf));
        _sky.Set("topColor", RaylibConvert.ToVector(sky.GetColor(Material.TopColorProperty)));
        _sky.Set("bottomColor", RaylibConvert.ToVector(sky.GetColor(Material.BottomColorProperty)));
        // The floor of 0.01 keeps the shader's pow away from a zero or negative exponent, for
        // which a ray at the horizon (base 0) has no defined result.
        _sky.Set("exponent", Math.Max(0.01f, sky.GetFloat("_Exponent", 1f)));
        RlNative.BeginShaderMode(_sky.Shader);
        RlNative.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        RlNative.EndShaderMode();
    }

    /// <summary>
    /// Draws one mesh with the lit, unlit or vignette shader; names it does not recognise fall back
    /// to lit. The GpuShader and its material are shared by all meshes that use it, so every value
    /// that can differ between objects must be set on each call, including the zeros, or the
    /// previous object's setting would carry over.
    /// </summary>
    private void DrawMesh(MeshRenderer renderer, bool blended, Camera camera)
    {
        var mesh = renderer.Mesh;
        if (mesh is null || !_meshes.TryGet(mesh, out var gpu))
        {
            return;
        }
        var material = renderer.Material;
        var shaderName = material?.ShaderName ?? BuiltinShaders.Lit;
        if (shaderName == BuiltinShaders.Vignette)
        {
            // A missing material resolves to the lit shader's name above, so the material is
            // present whenever this branch is reached.
            DrawVignette(gpu, material!, camera);
            return;
        }
        var s = shaderName == BuiltinShaders.Unlit || shaderName == BuiltinShaders.GradientSkybox ? _unlit : _lit;
        var color = material?.Color ?? Color.White;
        s.Material.Maps[0].Color = RaylibConvert.ToRaylib(color);
        s.Material.Maps[0].Texture = _textures.Get(material?.TextureId);
        if (material is not null && material.TryGetColor(Material.TopColorProperty, out var top) && material.TryGetColor(Material.BottomColorProperty, out var bottom))
        {
            s.Set("useGradient", 1);
            s.Set("topColor", RaylibConvert.ToVector(top));
            s.Set("bottomColor", RaylibConvert.ToVector(bottom));
            var b = mesh.Bounds;
            // A flat mesh has no height to spread the gradient over. The substitute range puts its
            // vertices at y = 0 in the middle: (0 + 0.5) / 1 = 0.5.
            s.Set("gradientRange", b.Size.Y > 1e-5f ? new Vector2(b.Min.Y, b.Max.Y) : new Vector2(-0.5f, 0.5f));
        }
        else
        {
            s.Set("useGradient", 0);
        }
        s.Set("glossiness", material?.GetFloat(Material.GlossinessProperty, DefaultGlossiness) ?? DefaultGlossiness);
        var model = renderer.Transform.LocalToWorldMatrix;
        // A mirroring transform (an odd number of negative scales) turns the winding over: cull the other side
        // and tell the shader which side faces the viewer, or the object shows its inside.
        var mirrored = model.GetDeterminant() < 0f;
        s.Set("mirrored", mirrored ? 1 : 0);
        if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
        }
        var world = RaylibConvert.ToRaylib(model);
        if (blended)
        {
            RlNative.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            // Blended surfaces still test against depth but do not write it, so they cannot hide
            // other blended surfaces drawn after them.
            Rlgl.DisableDepthMask();
            RlNative.DrawMesh(gpu, s.Material, world);
            Rlgl.EnableDepthMask();
            RlNative.EndBlendMode();
        }
        else
        {
            RlNative.DrawMesh(gpu, s.Material, world);
        }
        if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
        }
    }

    /// <summary>
    /// Draws the frame ring over the picture. Its vertex shader writes clip-space positions
    /// directly, so the identity matrix passed below has no effect, and the camera only supplies
    /// the default ratio and orientation: an aspect of 1 or less counts as vertical.
    /// </summary>
    private void DrawVignette(Raylib_cs.Mesh gpu, Material material, Camera camera)
    {
        var transparency = material.GetFloat("_Transparency", 1f);
        if (transparency <= 0f)
        {
            return;
        }
        var s = _vignette;
        s.Set("width", material.GetFloat("_Width"));
        s.Set("ratio", material.GetFloat("_Ratio", camera.Aspect));
        s.Set("vertical", material.GetFloat("_Vertical", camera.Aspect <= 1f ? 1f : 0f));
        s.Set("tint", RaylibConvert.ToVector(material.GetColor("_Tint")));
        s.Set("transparency", transparency);
        var texture = _textures.Get(material.TextureId);
        // An id that resolves to raylib's default texture counts as no texture, so the shader uses
        // its soft edge instead of a plain fill.
        s.Set("useTexture", material.TextureId is not null && texture.Id != Rlgl.GetTextureIdDefault() ? 1 : 0);
        s.Material.Maps[0].Texture = texture;
        var src = BlendFactors.ToGl((BlendFactor)(int)material.GetFloat("_BlendSrc", (float)BlendFactor.SrcAlpha));
        var dst = BlendFactors.ToGl((BlendFactor)(int)material.GetFloat("_BlendDst", (float)BlendFactor.OneMinusSrcAlpha));
        // The factors must be stored before BeginBlendMode, because entering Custom mode is what
        // applies them.
        Rlgl.SetBlendFactors(src, dst, Rlgl.FUNC_ADD);
        RlNative.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        // Depth is ignored and culling is off, so scene geometry and the ring's winding cannot
        // hide the frame. All three states are turned back on below because other items may follow
        // before End3D.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RlNative.DrawMesh(gpu, s.Material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        RlNative.EndBlendMode();
    }

    /// <summary>
    /// Builds a camera-facing ribbon with one quad per segment. Fewer than two points return before
    /// BeginSprites, which also keeps the divisor n - 1 at 1 or more.
    /// </summary>
    private void DrawLine(LineRenderer line, Vector3 camPos)
    {
        var n = line.PositionCount;
        if (n < 2)
        {
            return;
        }
        var tint = line.Material?.Color ?? Color.White;
        BeginSprites(round: false);
        var segments = line.Loop ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % n;
            var a = line.GetWorldPosition(i);
            var b = line.GetWorldPosition(j);
            var ta = (float)i / (n - 1);
            // A closing segment runs from the last point back to point 0 and keeps the end width
            // and colour. With 4 looped points the segments span 0 to 1/3, 1/3 to 2/3, 2/3 to 1,
            // and then 1 to 1.
            var tb = line.Loop && j == 0 ? 1f : (float)j / (n - 1);
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f)
            {
                continue;
            }
            var toCam = camPos - (a + b) * 0.5f;
            // The side vector is perpendicular to both the segment and the view direction, which
            // turns the ribbon's face to the camera. It vanishes for a segment seen exactly end
            // on, and normalizing it would give NaN, so such segments are skipped.
            var side = Vector3.Cross(dir, toCam);
            if (side.LengthSquared() < 1e-12f)
            {
                continue;
            }
            side = Vector3.Normalize(side);
            var wa = MathUtil.LerpUnclamped(line.StartWidth, line.EndWidth, ta) * 0.5f;
            var wb = MathUtil.LerpUnclamped(line.StartWidth, line.EndWidth, tb) * 0.5f;
            var ca = Multiply(Color.LerpUnclamped(line.StartColor, line.EndColor, ta), tint);
            var cb = Multiply(Color.LerpUnclamped(line.StartColor, line.EndColor, tb), tint);
            // Flushes the batch first if four more vertices would not fit, so a quad is not split
            // between two batches.
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(a - side * wa, 0f, 0f, ca);
            Vertex(b - side * wb, 1f, 0f, cb);
            Vertex(b + side * wb, 1f, 1f, cb);
            Vertex(a + side * wa, 0f, 1f, ca);
        }
        EndSprites();
    }

    /// <summary>
    /// Draws each particle as a quad spanned by the camera's right and up vectors. The arrays are
    /// parallel, so the others must be at least as long as Positions.
    /// </summary>
    private void DrawParticles(ParticleEffect effect, Vector3 right, Vector3 up)
    {
        var positions = effect.Positions;
        var colors = effect.Colors;
        var sizes = effect.Sizes;
        var ages = effect.Ages;
        var lifetimes = effect.Lifetimes;
        BeginSprites(round: true);
        for (var i = 0; i < positions.Length; i++)
        {
            // Fade and shrink over the last part of a particle's life instead of popping out.
            var life = lifetimes[i] > 0f ? Math.Clamp(ages[i] / lifetimes[i], 0f, 1f) : 1f;
            // Full strength until 60% of the life, then linear to 0. At life 0.8 fade is 0.5, so
            // alpha is halved and half is 0.8 of its full value. A lifetime of 0 or less counts as
            // expired and gives alpha 0.
            var fade = life < 0.6f ? 1f : 1f - (life - 0.6f) / 0.4f;
            var half = sizes[i] * 0.5f * (0.6f + 0.4f * fade);
            var c = colors[i];
            c = c with { A = c.A * fade };
            var p = positions[i];
            var r = right * half;
            var u = up * half;
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(p - r - u, 0f, 0f, c);
            Vertex(p + r - u, 1f, 0f, c);
            Vertex(p + r + u, 1f, 1f, c);
            Vertex(p - r + u, 0f, 1f, c);
        }
        EndSprites();
    }

    /// <summary>
    /// Opens the state for lines and particles; EndSprites must follow. Round selects the radial
    /// falloff, which lines switch off to keep solid edges. Everything is set before Begin, since
    /// the vertices that follow are only collected and drawn later.
    /// </summary>
    private void BeginSprites(bool round)
    {
        _particles.Set("round", round ? 1 : 0);
        RlNative.BeginShaderMode(_particles.Shader);
        RlNative.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
    }

    private static void EndSprites()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The collected quads are drawn here, while shader, blending, depth mask and culling are
        // still set for sprites. Restoring those first would draw them with the mesh state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RlNative.EndBlendMode();
        RlNative.EndShaderMode();
    }

    /// <summary>
    /// rlgl attaches the current colour and texture coordinate to a vertex when Vertex3f is called,
    /// so the position has to come last.
    /// </summary>
    private static void Vertex(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        // Anything still batched belongs to the 2D projection and must be drawn before the
        // matrices change.
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    private void End3D()
    {
        // Draws what is left with the camera's matrices before the old ones return. Depth testing
        // goes off again for the 2D drawing or the next camera's sky that follows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
    }

    private enum ItemKind : byte
    {
        None,
        Mesh,
        Line,
        Particles,
    }

    /// <summary>
    /// One entry of the draw list. Mesh and Line items carry Renderer, Particles items carry
    /// Effect, and the other reference stays null; the draw loop relies on Kind to pick the right
    /// one.
    /// </summary>
    private struct DrawItem
    {
        public ItemKind Kind;
        public Renderer? Renderer;
        public ParticleEffect? Effect;
        public int Queue;
        public int Order;
        public bool Blended;
        public float Distance;
        public int ShaderKey;
    }
}
