/*
 * Turns the engine's per-camera draw lists into GL calls through Rlgl, from window attach to
 * detach. BeginFrame decides whether the window's cameras share an off-screen scene target,
 * RenderCamera then draws one list at a time, and EndFrame composites that target to the window.
 * Within a camera, each item passes through Surface for fixed-function state, Use for the program,
 * SetLights and SetMaterial for uniforms, and finally a mesh or dynamic draw. The fields remember
 * what GL was last told so repeated state is skipped, so code that changes GL behind them must
 * reset them. Raylib draws with the same GL context, which is why its batch is flushed before our
 * calls and its expected state is restored after them.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Backend.Raylib3DShaders;
using Shader = Velmora.Engine.Rendering.Shader;
using Texture = Velmora.Engine.Rendering.Texture;

namespace Velmora.Engine.Backend;

/// <summary>
/// Draws the engine's cameras with Raylib's GL layer: culled and batched draw lists from the engine, our
/// own programs, instancing, off-screen world rendering at a lower resolution with a one-pass
/// post-processing composite, render textures and read-backs.
/// </summary>
internal sealed unsafe class Raylib3DRenderer : IRenderBackend
{
    /// <summary>
    /// Set between Attach and Detach, and null otherwise; both methods use it to make a repeated
    /// call harmless.
    /// </summary>
    private static Raylib3DRenderer? _instance;

    private readonly Raylib3DResources _res = new();
    private readonly Raylib3DShaders _shaders = new();
    private readonly Raylib3DText _text = new();
    private readonly GeometryBuffer _geometry = new();
    /// <summary>
    /// The program believed to be bound. Null means unknown, which makes Use enable its program
    /// again.
    /// </summary>
    private Program? _current;
    /// <summary>
    /// Goes up by one for each rendered camera. A program whose own stamp differs has not yet
    /// received this camera's scene uniforms.
    /// </summary>
    private int _cameraStamp;
    /// <summary>
    /// The scene target is only used between BeginFrame and EndFrame; a camera rendered outside
    /// that span goes to its own texture or straight to the window.
    /// </summary>
    private bool _inFrame, _useScene;
    private Raylib3DResources.GpuTarget? _scene;
    /// <summary>
    /// This and the next two fields cache the last surface state sent to GL. Null matches no shader
    /// value, so the next Surface call sends the state again.
    /// </summary>
    private SurfaceBlend? _blend;
    private bool? _depthWrite;
    private CullMode? _cull;

    public bool IsHeadless => false;

    /// <summary>Installs the window renderer; the host calls this once its window is open.</summary>
    public static void Attach()
    {
        // A second call keeps the first renderer and its GPU resources.
        if (_instance != null) return;
        _instance = new Raylib3DRenderer();
        // Resources are initialised before Graphics receives the renderer, so no camera can be
        // drawn through it without them.
        _instance._res.Init();
        Graphics.Install(_instance);
        RaylibHost.DrawScene = Graphics.RenderAllCameras;
    }

    /// <summary>Frees every GPU resource; the host calls this before it closes the window.</summary>
    public static void Detach()
    {
        if (_instance == null) return;
        // The renderer is withdrawn from Graphics before its resources are freed, so nothing is
        // drawn with released GPU objects.
        Graphics.Uninstall(_instance);
        // The hook is cleared only if it is still the one Attach set; a different handler
        // installed since then stays in place.
        if (RaylibHost.DrawScene == Graphics.RenderAllCameras) RaylibHost.DrawScene = null;
        _instance._res.Dispose();
        _instance._shaders.Unload();
        _instance._text.Unload();
        _instance = null;
    }

    // ---- frame ----

    public void BeginFrame()
    {
        Rlgl.DrawRenderBatchActive();
        _inFrame = true;
        _res.Frame++;
        if (_res.Frame % 120 == 0) _res.Sweep();
        // Decided once per frame, so the window cameras agree on where they draw. Either a custom
        // render resolution or a camera with an active post effect is enough to need the scene
        // target.
        _useScene = Graphics.HasRenderResolution || PostCamera() != null;
        _scene = null;
        if (_useScene)
        {
            _scene = _res.InternalTarget("scene", Graphics.RenderWidth, Graphics.RenderHeight, true);
            Rlgl.EnableFramebuffer(_scene.Fbo);
            Rlgl.Viewport(0, 0, _scene.Width, _scene.Height);
            // Clearing the whole target first gives pixels outside the cameras' viewports a
            // defined colour, since each camera clears only its own rectangle.
            ClearTo(Color.FromRgba32(Overlay.ClearColor));
            Rlgl.DisableFramebuffer();
        }
    }

    public void EndFrame(RenderStats stats)
    {
        // Composite needs the scene that the cameras have finished drawing, so it runs before the
        // frame is marked as over. Without a scene target the cameras have already drawn to the
        // window and nothing is copied.
        if (_useScene && _scene != null) Composite(_scene, stats);
        _inFrame = false;
        RestoreRaylibState();
    }

    /// <summary>The first window camera with an enabled post effect or FXAA filter.</summary>
    private static Camera? PostCamera()
    {
        // Keeps the lowest Depth seen; the strict comparison means that of two equal depths the
        // one met first stays.
        Camera? best = null;
        foreach (var c in Camera.Live)
        {
            // A camera whose target texture is no longer alive counts as a window camera, the same
            // test RenderCamera uses to pick its framebuffer.
            if (c.TargetTexture is { IsAlive: true } || !c.IsActiveAndEnabled) continue;
            var fx = c.GetComponent<PostProcessEffect>();
            var aa = c.GetComponent<FxaaFilter>();
            if ((fx is { IsActiveAndEnabled: true } || aa is { IsActiveAndEnabled: true }) && (best == null || c.Depth < best.Depth)) best = c;
        }
        return best;
    }

    // ---- one camera ----

    public void RenderCamera(DrawList list, RenderStats stats)
    {
        // Flushes what Raylib has batched so far, so those draws land in the framebuffer and state
        // they were queued for.
        Rlgl.DrawRenderBatchActive();
        _cameraStamp++;
        // Raylib may have changed programs, textures and state since the last camera, so nothing
        // remembered from before is relied on.
        _current = null;
        ForgetBindings();
        _blend = null; _depthWrite = null; _cull = null;
        var cam = list.Camera;

        uint fbo;
        int tw, th;
        if (cam.TargetTexture is { IsAlive: true } rt)
        {
            var t = _res.Target(rt);
            fbo = t.Fbo; tw = t.Width; th = t.Height;
        }
        else if (_inFrame && _useScene && _scene != null)
        {
            fbo = _scene.Fbo; tw = _scene.Width; th = _scene.Height;
        }
        else
        {
            // Framebuffer 0 is the window itself, measured in render pixels rather than the
            // scene's resolution.
            fbo = 0; tw = Raylib.GetRenderWidth(); th = Raylib.GetRenderHeight();
        }
        // The viewport is given as fractions of the target. On a 1280 pixel wide target, X 0.5 and
        // Width 0.5 give a start of 640 and a width of 640. Width and height are at least one
        // pixel, so a tiny viewport never becomes empty.
        var v = cam.ClampedViewport;
        var vx = (int)MathF.Round(v.X * tw);
        var vy = (int)MathF.Round(v.Y * th);
        var vw = Math.Max(1, (int)MathF.Round(v.Width * tw));
        var vh = Math.Max(1, (int)MathF.Round(v.Height * th));
        if (fbo != 0) Rlgl.EnableFramebuffer(fbo); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(vx, vy, vw, vh);

        // A GL clear ignores the viewport but respects the scissor box, so without this a
        // split-screen camera would wipe its neighbours. The clears also rely on depth writes
        // being on, which RestoreRaylibState and DrawSky leave enabled.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        switch (cam.ClearFlags)
        {
            case CameraClear.Skybox:
            case CameraClear.SolidColor:
                ClearTo(cam.BackgroundColor);
                break;
            case CameraClear.DepthOnly:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // leaves the picture below intact and resets only depth.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();

        Rlgl.EnableDepthTest();
        // One upload serves the whole camera; each instanced draw later points its attributes at
        // its own first instance, so this must come before the draws.
        _res.UploadInstances(list.Instances);
        foreach (var item in list.Opaque) Draw(list, item, stats);
        // The sky after the opaque surfaces, so only the pixels they left are shaded.
        if (cam.ClearFlags == CameraClear.Skybox) DrawSky(list, stats);
        // Transparent items come last because they blend with what is already there, including the
        // sky. They are drawn in the order the list gives them.
        foreach (var item in list.Transparent) Draw(list, item, stats);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _current = null;
        Rlgl.DisableFramebuffer();
        RestoreRaylibState();
    }

    /// <summary>Clears colour and depth of the bound target (within the scissor box when one is set).</summary>
    private static void ClearTo(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Puts GL back to what Raylib's own 2D drawing expects: no depth test, alpha blending, texture
    /// slot 0 and a viewport over the window. The caches are cleared as well, because they no
    /// longer describe the real state.
    /// </summary>
    private void RestoreRaylibState()
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _blend = null; _depthWrite = null; _cull = null;
    }

    /// <summary>
    /// Fills the viewport with a single triangle of three vertices and no vertex buffers, hence the
    /// empty vertex array. The depth test keeps it behind the opaque surfaces, while depth writes
    /// are off so that it leaves their depth values alone.
    /// </summary>
    private void DrawSky(DrawList list, RenderStats stats)
    {
        var p = _shaders.Sky;
        if (p.Failed) return;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(p.Id);
        SetSceneUniforms(p, list);
        // This inverts the engine's own view-projection, not the GL-converted product that Use
        // sends to the world programs.
        Matrix4x4.Invert(list.ViewProjection, out var inv);
        Set(p.Loc("u_invViewProj"), inv);
        var sun = RenderSettings.SunOrBrightest();
        // With no sun the direction points straight down and the colour is black. Otherwise the
        // intensity is capped, so a sun of intensity 3 is sent as 1.5 times its colour.
        Set(p.Loc("u_sunDirection"), sun?.Direction ?? new Vector3(0, -1, 0));
        SetRgb(p.Loc("u_sunColor"), sun is { } s ? s.Color * MathF.Min(s.Intensity, 1.5f) : Color.Black);
        Rlgl.EnableVertexArray(_res.EmptyVao);
        Rlgl.DrawVertexArray(0, 3);
        stats.DrawCalls++;
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        // The sky's program and state replaced whatever the caches described, so the first
        // transparent item must set up everything anew.
        _current = null;
        _blend = null; _depthWrite = null; _cull = null;
    }

    // ---- state ----

    private void Surface(Shader shader)
    {
        var blend = shader.Blend;
        if (_blend != blend)
        {
            _blend = blend;
            switch (blend)
            {
                case SurfaceBlend.Opaque: Rlgl.DisableColorBlend(); break;
                case SurfaceBlend.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); break;
                case SurfaceBlend.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Additive); break;
            }
            // Changing Raylib's blend mode flushes its own batch, which can unbind our program.
            _current = null;
        }
        // Depth writes and culling do not touch the bound program, so unlike a blend change they
        // leave _current alone.
        if (_depthWrite != shader.DepthWrite)
        {
            _depthWrite = shader.DepthWrite;
            if (shader.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        }
        if (_cull != shader.Cull)
        {
            _cull = shader.Cull;
            if (shader.Cull == CullMode.Back) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        }
    }

    /// <summary>
    /// Picks the program variant for the shader, the item's light counts and whether it has a live
    /// detail texture, then binds it if needed. Returns null when that program failed, and the
    /// caller then skips the item.
    /// </summary>
    private Program? Use(Shader shader, DrawList list, in DrawItem item)
    {
        var detail = shader.Kind == Shader.ProgramKind.Lit && TextureOf(item, "_DetailAlbedoMap") is { IsAlive: true };
        var p = _shaders.World(shader, DirectionalCount(list, item), item.LightCount, detail);
        if (p.Failed) return null;
        if (_current != p)
        {
            Rlgl.EnableShader(p.Id);
            _current = p;
        }
        // Camera-wide uniforms are sent once per program and camera, on its first use. GL keeps
        // uniforms with their program, so they survive switching to another program and back.
        if (p.CameraStamp != _cameraStamp)
        {
            p.CameraStamp = _cameraStamp;
            // A light key only has meaning within one camera's list: equal keys under two cameras
            // may name different lights. Resetting it, and the last material, makes the following
            // draw send both again.
            p.LightKey = ulong.MaxValue;
            p.LastMaterial = null;
            SetSceneUniforms(p, list);
            Set(p.Loc("u_viewProj"), Raylib3DSpace.ViewToGl(list.View) * Raylib3DSpace.ProjectionToGl(list.Projection));
            Set(p.Loc("u_time"), (float)Time.Now);
        }
        return p;
    }

    private static void SetSceneUniforms(Program p, DrawList list)
    {
        Set(p.Loc("u_cameraPos"), list.CameraPosition);
        SetRgb(p.Loc("u_ambient"), RenderSettings.AmbientColor);
        SetRgb(p.Loc("u_skyTop"), RenderSettings.SkyTopColor);
        SetRgb(p.Loc("u_skyHorizon"), RenderSettings.SkyHorizonColor);
        SetRgb(p.Loc("u_skyGround"), RenderSettings.SkyGroundColor);
        Set(p.Loc("u_reflection"), RenderSettings.ReflectionIntensity);
        // The shader receives the mode as a number: 0 for no fog, 1 linear, 2 exponential and 3
        // for the remaining mode.
        var fogMode = !RenderSettings.Fog ? 0f : RenderSettings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        Set(p.Loc("u_fog"), new Vector4(fogMode, RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogDensity));
        SetRgb(p.Loc("u_fogColor"), RenderSettings.FogColor);
    }

    /// <summary>How many of the frame's directional lights light the draw (what its program is built for).</summary>
    private static int DirectionalCount(DrawList list, in DrawItem item)
    {
        var n = 0;
        for (var d = 0; d < list.DirectionalCount; d++)
            if (item.UsesDirectional(d)) n++;
        return n;
    }

    /// <summary>
    /// Sends the lights that affect one item. The buffers hold two directional and four local
    /// lights, so an item must not use more than that; a larger count would throw on the span
    /// access.
    /// </summary>
    private static void SetLights(Program p, DrawList list, in DrawItem item)
    {
        Span<Vector3> dirDir = stackalloc Vector3[2];
        Span<Vector3> dirCol = stackalloc Vector3[2];
        // The lights in use are packed from slot 0. If an item uses only the second directional
        // light, that light lands in slot 0 and dirs is 1, matching the count its program was
        // chosen by.
        var dirs = 0;
        for (var d = 0; d < list.DirectionalCount; d++)
        {
            if (!item.UsesDirectional(d)) continue;
            var l = list.Directional[d]!;
            dirDir[dirs] = l.Direction;
            dirCol[dirs] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            dirs++;
        }
        if (dirs > 0)
        {
            Set(p.Loc("u_dirDirection"), dirDir[..dirs]);
            Set(p.Loc("u_dirColor"), dirCol[..dirs]);
        }
        var n = item.LightCount;
        if (n == 0) return;
        Span<Vector4> pos = stackalloc Vector4[4];
        Span<Vector4> col = stackalloc Vector4[4];
        Span<Vector4> spot = stackalloc Vector4[4];
        Span<float> inner = stackalloc float[4];
        for (var i = 0; i < n; i++)
        {
            var l = list.LocalLights[item.LightIndex(i)];
            // The fourth component is one over the squared range, so a range of 10 gives 0.01 and
            // the shader is spared the division.
            pos[i] = new Vector4(l.Transform.Position, 1f / (l.Range * l.Range));
            col[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
            if (l.Type == LightType.Spot)
            {
                // SpotAngle is the full cone in degrees, so it is halved first: 60 degrees gives a
                // half angle of 30 and a limit of about 0.866.
                var half = l.SpotAngle * 0.5f * Rotation.Deg2Rad;
                spot[i] = new Vector4(l.Direction, MathF.Cos(half));
                // Holding the fraction at 0.99 or less keeps the inner cone narrower than the
                // outer one, so there is an edge to fade across.
                inner[i] = MathF.Cos(half * Math.Clamp(l.SpotInnerFraction, 0f, 0.99f));
            }
            else
            {
                // A point light has no cone. No cosine is below -1, so a limit of -2 is one that
                // any direction exceeds.
                spot[i] = new Vector4(0, 0, 1, -2f);
                inner[i] = 1f;
            }
        }
        Set(p.Loc("u_lightPos"), pos[..n]);
        Set(p.Loc("u_lightColor"), col[..n]);
        Set(p.Loc("u_lightSpot"), spot[..n]);
        Set(p.Loc("u_lightSpotInner"), inner[..n]);
    }

    // ---- material values (a renderer's overrides first) ----

    private static float Float(in DrawItem d, string name) =>
        d.Block != null && d.Block.TryGetFloat(name, out var f) ? f : d.Material.GetFloat(name);

    private static Vector4 Vector(in DrawItem d, string name) =>
        d.Block != null && d.Block.TryGetVector(name, out var v) ? v : d.Material.GetVector(name);

    private static Color ColorOf(in DrawItem d, string name) =>
        d.Block != null && d.Block.TryGetColor(name, out var c) ? c : d.Material.GetColor(name);

    /// <summary>
    /// The result may be null or a dead texture; BindTexture replaces either with plain white.
    /// </summary>
    private static Texture? TextureOf(in DrawItem d, string name) =>
        d.Block != null && d.Block.TryGetTexture(name, out var t) ? t : d.Material.GetTexture(name);

    /// <summary>
    /// The transform is looked up separately from the texture, so a block that overrides only the
    /// texture still uses the material's tiling and offset.
    /// </summary>
    private static Vector4 TextureTransform(in DrawItem d, string name) =>
        d.Block != null && d.Block.TextureTransforms.TryGetValue(name, out var st) ? st : d.Material.Values.GetTextureTransform(name);

    // Texture units are shared by every program, so bindings are tracked here rather than per program.
    private readonly uint[] _bound = new uint[2];

    /// <summary>
    /// The resource cache's texture change count as last seen here; a difference means that texture
    /// work has been done outside our tracking.
    /// </summary>
    private int _textureChanges;

    private void BindTexture(int unit, Texture? texture)
    {
        // The id is fetched before the counter is compared, because this very call can upload the
        // texture and disturb the bindings.
        var id = _res.Texture(texture is { IsAlive: true } ? texture : Texture.White);
        // An upload binds and unbinds textures itself.
        if (_res.TextureChanges != _textureChanges) { _textureChanges = _res.TextureChanges; ForgetBindings(); }
        BindTextureId(unit, id);
    }

    /// <summary>
    /// Skips the GL calls when the unit already holds the texture. Slot 0 is left active
    /// afterwards, so code that binds without choosing a slot affects unit 0.
    /// </summary>
    private void BindTextureId(int unit, uint id)
    {
        if (_bound[unit] == id) return;
        _bound[unit] = id;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        if (unit != 0) Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Zero marks a unit as unknown, since GL never gives a real texture that id.
    /// </summary>
    private void ForgetBindings() => Array.Clear(_bound);

    /// <summary>
    /// Binds the item's textures, then sends its material values if the program does not already
    /// hold them. A nonzero atlas takes precedence over mainOverride, which in turn takes
    /// precedence over the item's main texture.
    /// </summary>
    private void SetMaterial(Program p, in DrawItem d, Texture? mainOverride, uint atlas)
    {
        var m = d.Material;
        var s = m.Shader;
        // Textures are bound before the early return below, because the units are shared: another
        // program may have replaced them even when this one's uniforms are still current.
        if (atlas != 0) BindTextureId(0, atlas);
        else BindTexture(0, mainOverride ?? TextureOf(d, "_MainTex"));
        if (s.Kind == Shader.ProgramKind.Lit && p.Loc("u_detailTex") >= 0) BindTexture(1, TextureOf(d, "_DetailAlbedoMap"));

        var hasBlock = d.Block != null;
        // Values from a block, override or atlas do not belong to the material alone. Such a draw
        // always sends its uniforms, and LastHadBlock makes the next one do so too: after an
        // overridden red draw, a plain draw of the same material gets its own colour back.
        var special = hasBlock || mainOverride != null || atlas != 0;
        var fresh = p.LastMaterial != m || p.LastMaterialVersion != m.Version || special || p.LastHadBlock;
        p.LastMaterial = m;
        p.LastMaterialVersion = m.Version;
        p.LastHadBlock = special;
        if (!fresh) return;

        Set(p.Loc("u_color"), d.Tint);
        // Sprite and glyph coordinates already address their texture directly, so the material's
        // tiling is replaced by scale 1 and offset 0.
        Set(p.Loc("u_mainTexST"), mainOverride != null || atlas != 0 ? new Vector4(1, 1, 0, 0) : TextureTransform(d, "_MainTex"));
        var flow = Vector(d, "_FlowSpeed");
        Set(p.Loc("u_flow"), new Vector2(flow.X, flow.Y));
        Set(p.Loc("u_alphaCut"), 0.002f);

        switch (s.Kind)
        {
            case Shader.ProgramKind.Lit:
            {
                Set(p.Loc("u_detailTexST"), TextureTransform(d, "_DetailAlbedoMap"));
                Set(p.Loc("u_mainUvSet"), Float(d, "_FirstTexUVSet") > 0.5f ? 1f : 0f);
                var metallic = Math.Clamp(Float(d, "_Metallic"), 0f, 1f);
                // _Glossiness wins over _Smoothness when either the material or the block sets it.
                var smooth = m.Values.Sets("_Glossiness") || (d.Block?.Sets("_Glossiness") ?? false) ? Float(d, "_Glossiness") : Float(d, "_Smoothness");
                smooth = Math.Clamp(smooth, 0f, 1f);
                Set(p.Loc("u_metallic"), metallic);
                Set(p.Loc("u_smoothness"), smooth);
                Set(p.Loc("u_shininess"), Shininess(smooth));
                // The keyword on the material decides; without it the surface emits nothing, even
                // if a block supplies an emission colour.
                var emission = m.IsKeywordEnabled("_EMISSION") ? ColorOf(d, "_EmissionColor") : Color.Black;
                SetRgb(p.Loc("u_emission"), emission);
                break;
            }
            case Shader.ProgramKind.CarPaint:
            {
                var smooth = Math.Clamp(Float(d, "_Smoothness"), 0f, 1f);
                Set(p.Loc("u_metallic"), Math.Clamp(Float(d, "_Metallic"), 0f, 1f));
                Set(p.Loc("u_smoothness"), smooth);
                Set(p.Loc("u_shininess"), Shininess(smooth));
                Set(p.Loc("u_lightFactor"), Float(d, "_LightFactor"));
                Set(p.Loc("u_useMainTex"), m.IsKeywordEnabled("USE_MAINTEX") ? 1f : 0f);
                Set(p.Loc("u_useFresnel"), m.IsKeywordEnabled("USE_FRESNEL") ? 1f : 0f);
                Set(p.Loc("u_fresnelColor"), ColorOf(d, "_FresnelColor2"));
                Set(p.Loc("u_fresnelPower"), Float(d, "_FresnelPower"));
                break;
            }
            case Shader.ProgramKind.Glass:
            {
                var smooth = Math.Clamp(Float(d, "_Smoothness"), 0f, 1f);
                Set(p.Loc("u_smoothness"), smooth);
                Set(p.Loc("u_shininess"), Shininess(smooth));
                break;
            }
        }
    }

    /// <summary>Blinn-Phong exponent for a smoothness of 0..1 (rough 2, mirror-like 2048); 0 turns the highlight off for matt surfaces.</summary>
    private static float Shininess(float smoothness) => smoothness < 0.05f ? 0f : MathF.Pow(2f, 1f + smoothness * 10f);

    // ---- draws ----

    private void Draw(DrawList list, in DrawItem item, RenderStats stats)
    {
        // Surface must come before Use: a blend change can unbind the program, and Use is what
        // binds it again.
        Surface(item.Material.Shader);
        var p = Use(item.Material.Shader, list, item);
        if (p == null) return;
        // Neighbouring items lit by the same set of lights share one upload.
        if (p.LightKey != item.Lights)
        {
            SetLights(p, list, item);
            p.LightKey = item.Lights;
        }
        switch (item.Kind)
        {
            case DrawKind.Mesh:
                SetMaterial(p, item, null, 0);
                DrawMesh(p, item, stats);
                break;
            case DrawKind.Sprite:
            {
                var sr = (SpriteRenderer)item.Renderer!;
                // Sprites, text, particles and lines are rebuilt on the CPU for each draw in one
                // shared buffer, which is therefore emptied first.
                _geometry.Clear();
                WriteSprite(sr, _geometry);
                SetMaterial(p, item, sr.Sprite!.Texture, 0);
                DrawDynamic(p, stats);
                break;
            }
            case DrawKind.Text:
            {
                _geometry.Clear();
                var atlas = _text.Write((TextMesh)item.Renderer!, _geometry);
                ForgetBindings(); // loading a face binds textures of its own
                SetMaterial(p, item, null, atlas);
                DrawDynamic(p, stats);
                // Each inline sprite can have its own texture, so each gets its own draw. The
                // buffer is already empty here, because DrawDynamic clears it after drawing and
                // returns early only when it holds no indices.
                foreach (var s in _text.Sprites)
                {
                    var tex = s.Sprite.Texture;
                    var uvMin = new Vector2(s.Sprite.X / tex.Width, s.Sprite.Y / tex.Height);
                    var uvMax = new Vector2((s.Sprite.X + s.Sprite.Width) / tex.Width, (s.Sprite.Y + s.Sprite.Height) / tex.Height);
                    _geometry.AddQuad(s.A, s.B, s.C, s.D, s.Normal, s.Color, uvMin, uvMax);
                    SetMaterial(p, item, tex, 0);
                    DrawDynamic(p, stats);
                }
                break;
            }
            case DrawKind.Particles:
                _geometry.Clear();
                ((ParticleSystem)item.Renderer!).WriteGeometry(_geometry, ViewBasis.Of(list.Camera));
                SetMaterial(p, item, null, 0);
                DrawDynamic(p, stats);
                break;
            case DrawKind.Line:
                _geometry.Clear();
                ((LineRenderer)item.Renderer!).WriteGeometry(_geometry, ViewBasis.Of(list.Camera));
                SetMaterial(p, item, null, 0);
                DrawDynamic(p, stats);
                break;
        }
    }

    /// <summary>
    /// Draws one sub-mesh of the item. The instancing flag is remembered per program, so it is sent
    /// only when it changes; u_model is needed only for plain draws.
    /// </summary>
    private void DrawMesh(Program p, in DrawItem item, RenderStats stats)
    {
        var gm = _res.Mesh(item.Mesh!);
        var instanced = item.InstanceCount > 0;
        if (p.Instanced != instanced)
        {
            p.Instanced = instanced;
            Set(p.Loc("u_instanced"), instanced ? 1f : 0f);
        }
        if (!instanced) Set(p.Loc("u_model"), item.Model);
        // A mesh held in pieces may spread one sub-mesh over several of them, so each matching
        // piece that has a part is drawn, with its own draw call.
        if (gm.Pieces != null)
        {
            for (var i = 0; i < gm.Pieces.Length; i++)
                if (gm.PieceSubMesh![i] == item.SubMesh && gm.Pieces[i].Parts.Length > 0)
                    DrawPart(gm.Pieces[i].Parts[0], item, stats);
            return;
        }
        // A sub-mesh index past the end of the mesh's parts draws nothing instead of throwing.
        if (item.SubMesh < gm.Parts.Length) DrawPart(gm.Parts[item.SubMesh], item, stats);
    }

    private void DrawPart(Raylib3DResources.MeshPart part, in DrawItem item, RenderStats stats)
    {
        if (part.IndexCount == 0) return;
        Rlgl.EnableVertexArray(part.Vao);
        if (item.InstanceCount > 0)
        {
            // Plain draws of the part ignore where its instance attributes point (the program reads u_model then).
            _res.PointInstances(part, item.FirstInstance);
            Rlgl.DrawVertexArrayElementsInstanced(0, part.IndexCount, null, item.InstanceCount);
            stats.InstancedDraws++;
            stats.Instances += item.InstanceCount;
            // The cast makes the product 64-bit, so large instance counts cannot overflow it. A
            // part of 36 indices drawn 1000 times adds 12000 triangles.
            stats.Triangles += part.IndexCount / 3 * (long)item.InstanceCount;
        }
        else
        {
            Rlgl.DrawVertexArrayElements(0, part.IndexCount, null);
            stats.Triangles += part.IndexCount / 3;
        }
        if (item.IsStaticBatch) stats.StaticBatchDraws++;
        stats.DrawCalls++;
    }

    /// <summary>
    /// Uploads and draws the shared buffer, then empties it for the next user. Material and lights
    /// must already be set, as only the instancing flag and model matrix are handled here.
    /// </summary>
    private void DrawDynamic(Program p, RenderStats stats)
    {
        if (_geometry.IndexCount == 0) return;
        // The remembered flag can also be null before it is first sent, so this compares with
        // false rather than testing for true.
        if (p.Instanced != false)
        {
            p.Instanced = false;
            Set(p.Loc("u_instanced"), 0f);
        }
        // The vertices were written in world space, so the model matrix must not move them again.
        Set(p.Loc("u_model"), Matrix4x4.Identity);
        var count = _geometry.IndexCount;
        _res.UploadDynamic(_geometry);
        Rlgl.DrawVertexArrayElements(0, count, null);
        stats.DrawCalls++;
        stats.Triangles += count / 3;
        _geometry.Clear();
    }

    /// <summary>
    /// Writes one quad centred on the transform's origin: a size of 2 by 1 gives corners at plus or
    /// minus 1 and 0.5. The sprite's rectangle is in pixels, so X 64 and Width 32 in a 256 wide
    /// texture become 0.25 to 0.375. Flipping swaps those coordinates and leaves the corners, and
    /// so the winding, unchanged. The renderer must have a sprite.
    /// </summary>
    private static void WriteSprite(SpriteRenderer sr, GeometryBuffer buffer)
    {
        var sprite = sr.Sprite!;
        var size = sr.Size * 0.5f;
        var m = sr.Transform.LocalToWorld;
        var tex = sprite.Texture;
        var u0 = sprite.X / tex.Width;
        var v0 = sprite.Y / tex.Height;
        var u1 = (sprite.X + sprite.Width) / tex.Width;
        var v1 = (sprite.Y + sprite.Height) / tex.Height;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), m);
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        buffer.AddQuad(P(-size.X, -size.Y), P(size.X, -size.Y), P(size.X, size.Y), P(-size.X, size.Y), normal,
            RenderVertex.Pack(sr.Color), new Vector2(u0, v0), new Vector2(u1, v1));
    }

    // ---- the world image to the window ----

    private void Composite(Raylib3DResources.GpuTarget scene, RenderStats stats)
    {
        var p = _shaders.Post;
        if (p.Failed) return;
        // Queued Raylib draws go out before depth, blending and culling are switched off for the
        // full-screen passes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        // Both effects are read from this one camera, and either may be missing or disabled. With
        // neither, the pass still runs with neutral values, which is how a lower render resolution
        // reaches the window.
        var cam = PostCamera();
        var fx = cam?.GetComponent<PostProcessEffect>() is { IsActiveAndEnabled: true } e ? e : null;
        var aa = cam?.GetComponent<FxaaFilter>() is { IsActiveAndEnabled: true } f ? f : null;
        var bloom = fx is { Bloom: true } && fx.BloomAmount > 0f && !_shaders.Bloom.Failed;
        var texel = new Vector2(1f / scene.Width, 1f / scene.Height);
        Rlgl.EnableVertexArray(_res.EmptyVao);
        if (bloom)
        {
            // The glow is made at a quarter of the size, where a wide blur costs little.
            var glow = _res.InternalTarget("bloom", Math.Max(1, scene.Width / 4), Math.Max(1, scene.Height / 4), false);
            var b = _shaders.Bloom;
            Rlgl.EnableFramebuffer(glow.Fbo);
            Rlgl.Viewport(0, 0, glow.Width, glow.Height);
            Rlgl.EnableShader(b.Id);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(scene.Color);
            Set(b.Loc("u_texel"), texel);
            // The last component grows with the diffuse setting, from 2 at 0 to 8 at 1.
            Set(b.Loc("u_bloom"), new Vector4(fx!.BloomAmount, fx.BloomThreshold, fx.BloomSoftness, 2f + fx.BloomDiffuse * 6f));
            Rlgl.DrawVertexArray(0, 3);
            stats.DrawCalls++;
            // The glow goes on slot 1 and stays there for the final pass, which reads the scene
            // itself from slot 0.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(glow.Color);
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableShader(p.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(scene.Color);
        Set(p.Loc("u_texel"), texel);
        Set(p.Loc("u_distortion"), fx?.LensDistortion ?? 0f);
        Set(p.Loc("u_fxaa"), new Vector2(aa != null ? 1f : 0f, aa?.Threshold ?? 0f));
        // A zero vector stands for no bloom, also when the bloom program failed and no glow was
        // made.
        Set(p.Loc("u_bloom"), bloom ? new Vector4(fx!.BloomAmount, fx.BloomThreshold, fx.BloomSoftness, 0f) : Vector4.Zero);
        Set(p.Loc("u_filter"), fx is { ColorFilter: true } ? new Vector3(fx.Contrast, fx.Brightness, fx.Saturation) : Vector3.Zero);
        Set(p.Loc("u_vignetteColor"), fx?.VignetteColor ?? Color.Black);
        Set(p.Loc("u_vignette"), fx is { Vignette: true } ? new Vector2(fx.VignetteAmount, fx.VignetteSoftness) : Vector2.Zero);
        Rlgl.DrawVertexArray(0, 3);
        stats.DrawCalls++;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Slot 1 is emptied and slot 0 made active again; RestoreRaylibState, called next by
        // EndFrame, unbinds slot 0.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        _current = null;
    }

    /// <summary>The GPU colour texture a render texture is drawn into (made when it does not exist yet).</summary>
    public uint ColorTextureId(RenderTexture texture) => _res.Target(texture).Color;

    // ---- read-backs ----

    public (int Width, int Height, byte[] Data) ReadRenderTexture(RenderTexture texture)
    {
        // Pending Raylib draws are sent first, so the pixels read back include them.
        Rlgl.DrawRenderBatchActive();
        var t = _res.Target(texture);
        return (t.Width, t.Height, _res.ReadTarget(t));
    }

    /// <summary>
    /// Returns the window's pixels at four bytes each, with the bottom row first.
    /// </summary>
    public (int Width, int Height, byte[] Data) ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var data = new byte[w * h * 4];
        var p = Rlgl.ReadScreenPixels(w, h);
        // When Raylib returns no pixels the caller still gets an array of the right size, filled
        // with zeros.
        if (p == null) return (w, h, data);
        // Raylib hands the rows top first; textures keep them bottom first.
        var stride = w * 4;
        var src = new ReadOnlySpan<byte>(p, data.Length);
        // Row r goes to row h - 1 - r; with three rows, row 0 lands in row 2 and the middle one
        // stays.
        for (var row = 0; row < h; row++)
            src.Slice(row * stride, stride).CopyTo(data.AsSpan((h - 1 - row) * stride, stride));
        // Raylib allocated this buffer outside the garbage collector, so it must be freed here,
        // after the last row has been copied.
        Raylib.MemFree(p);
        return (w, h, data);
    }

    public void Release(RenderTexture texture) => _res.Release(texture);
}
