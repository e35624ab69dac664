using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Warhost.Engine.Art.Props;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Crowds;
using EngineMesh = Warhost.Engine.Rendering.Mesh;
using Material = Warhost.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Rendering;

/// <summary>
/// Draws a <see cref="RenderScene"/> with GL: the sky, every crowd batch in one instanced draw per visible material
/// slot, opaque render-list items grouped into instanced draws by mesh, sub-mesh, material and layer, the backdrop
/// (the ground) last of the opaque work so the depth test skips what the crowds cover, soft shadows under crowds,
/// then transparent items. Lighting, rim, fog and the post-process grade happen in the
/// shaders, so the picture keeps the window's multisampling. Each material kind gets a shader variant compiled for
/// it (lit per pixel or per vertex, unlit, textured or not, decal shape and overlays) instead of branching on
/// uniforms, which a software renderer pays for at every pixel. Needs a GL context (create after the window opens).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int BoneTextureSlot = 1;
    private const int MainTextureSlot = 2;
    private const int OverlayTextureSlot = 3;
    private const int SecondOverlayTextureSlot = 4;
    private const int StaticFloats = 20;

    /// <summary>Colour and strength of the soft shadow under every crowd instance.</summary>
    private static readonly Vector4 CrowdShadowColor = new(0.04f, 0.05f, 0.09f, 0.5f);

    private readonly GpuResources _gpu = new();
    private readonly Dictionary<int, GlShader> _variants = [];
    private readonly InstanceStream _staticStream = new(InstanceLayout.Static);
    private readonly EngineMesh _blob = PropArt.Blob();
    private readonly Vector4[] _lightVectors = new Vector4[RenderEnvironment.MaxLightsPerDraw];
    private readonly Vector4[] _lightColors = new Vector4[RenderEnvironment.MaxLightsPerDraw];
    private readonly Light?[] _chosenLights = new Light?[RenderEnvironment.MaxLightsPerDraw];
    private long[] _keys = new long[256];
    private int[] _order = new int[256];
    private float[] _staticData = new float[256 * StaticFloats];
    private float[] _crowdData = new float[64 * CrowdBatch.FloatsPerInstance];
    private int[] _crowdDrawn = new int[8];
    private Matrix4x4 _viewProjection;
    private RenderTexture2D? _scaled;

    // What this frame's shaders are set up with, for a variant first needed in the middle of the frame.
    private RenderScene? _frameScene;
    private PostProcessSettings _frameGrade;
    private int _frameWidth;
    private int _frameHeight;

    private enum Program
    {
        Lit,
        Crowd,
        Decal,
    }

    [Flags]
    private enum Variant
    {
        None = 0,
        Unlit = 1,
        VertexLit = 2,
        Textured = 4,
        Band = 8,
        Overlay = 16,
        SecondOverlay = 32,
        FollowCrowd = 64,
    }

    /// <summary>Instanced draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Crowd instances drawn in the last frame.</summary>
    public int CrowdInstancesDrawn { get; private set; }

    /// <summary>
    /// Draws the scene over the whole window at the window's render size (which differs from its size on high-DPI
    /// screens); a window taller than the quality's height cap gets the scene drawn into a smaller texture first and
    /// stretched over it, which is how the lower view levels save fill rate on large windows.
    /// </summary>
    public void DrawToWindow(RenderScene scene, QualitySettings? quality = null)
    {
        var width = RL.GetRenderWidth();
        var height = RL.GetRenderHeight();
        var renderScale = quality?.RenderScaleFor(height) ?? 1f;
        if (renderScale >= 0.999f || !float.IsFinite(renderScale) || scene.Camera.TargetTexture is not null)
        {
            Draw(scene, width, height);
            return;
        }

        var scaledWidth = Math.Max(1, (int)(width * renderScale));
        var scaledHeight = Math.Max(1, (int)(height * renderScale));
        if (_scaled is not { } scaled || scaled.Texture.Width != scaledWidth || scaled.Texture.Height != scaledHeight)
        {
            if (_scaled is { } old)
            {
                RL.UnloadRenderTexture(old);
            }

            scaled = RL.LoadRenderTexture(scaledWidth, scaledHeight);
            RL.SetTextureFilter(scaled.Texture, Raylib_cs.TextureFilter.Bilinear);
            _scaled = scaled;
        }

        Draw(scene, scaledWidth, scaledHeight, scaled);
        if (!scene.Camera.Enabled)
        {
            return;
        }

        // Render textures are stored bottom-up: a negative source height flips them the right way.
        RL.DrawTexturePro(
            scaled.Texture,
            new Rectangle(0, 0, scaledWidth, -scaledHeight),
            new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()),
            Vector2.Zero,
            0f,
            Color.White);
        DrawCounter.Draw(2);
    }

    /// <summary>Draws the scene into its camera's target texture, or into the window at the given size.</summary>
    public void Draw(RenderScene scene, int width, int height) => Draw(scene, width, height, null);

    /// <summary>
    /// Draws the scene into a render texture of the caller's (a UI picture), at the texture's size. The sky keeps its
    /// alpha there, so a sky with alpha 0 leaves the picture clear around what the scene shows.
    /// </summary>
    public void DrawToTexture(RenderScene scene, RenderTexture2D target) =>
        Draw(scene, target.Texture.Width, target.Texture.Height, target, skyAlpha: true);

    private void Draw(RenderScene scene, int width, int height, RenderTexture2D? into, bool skyAlpha = false)
    {
        _gpu.Collect();
        var camera = scene.Camera;
        DrawCalls = 0;
        CrowdInstancesDrawn = 0;
        if (!camera.Enabled)
        {
            return;
        }

        var target = camera.TargetTexture;
        if (target is not null)
        {
            width = target.Width;
            height = target.Height;
            into = _gpu.Target(target);
        }

        if (width <= 0 || height <= 0)
        {
            return;
        }

        camera.Aspect = width / (float)height;
        var grade = scene.CurrentGrade;
        Rlgl.DrawRenderBatchActive();
        if (into is { } texture)
        {
            RL.BeginTextureMode(texture);
        }

        var sky = ToColor(grade.Grade(scene.Environment.SkyColor));
        if (skyAlpha)
        {
            sky.A = (byte)Math.Clamp((int)MathF.Round(scene.Environment.SkyColor.A * 255f), 0, 255);
        }

        RL.ClearBackground(sky);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        (_frameScene, _frameGrade, _frameWidth, _frameHeight) = (scene, grade, width, height);
        foreach (var shader in _variants.Values)
        {
            SetFrameUniforms(shader, scene, grade, width, height);
        }

        // Front to back, roughly: the soldiers stand in front of the props, and everything stands on the ground.
        _viewProjection = camera.GlViewProjection;
        var itemCount = SortItems(scene.List, camera.CullingMask);
        DrawCrowds(scene);
        DrawItems(scene, itemCount, ItemPass.Opaque);
        DrawItems(scene, itemCount, ItemPass.Backdrop);
        Rlgl.DisableDepthMask();
        DrawCrowdShadows(scene);
        DrawItems(scene, itemCount, ItemPass.Transparent);
        Rlgl.EnableDepthMask();

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        UnbindTexture(MainTextureSlot);
        UnbindTexture(OverlayTextureSlot);
        UnbindTexture(SecondOverlayTextureSlot);
        UnbindTexture(BoneTextureSlot);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        if (into is { } drawn)
        {
            RL.EndTextureMode();
            if (target?.ReadBack is { } readBack)
            {
                target.ReadBack = null;
                readBack(ReadPixels(drawn, target.Name));
            }
        }
    }

    // Render textures are stored bottom-up: the rows are turned over into the engine's top-down order.
    private static unsafe TextureData ReadPixels(RenderTexture2D target, string name)
    {
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new TextureData(name, image.Width, image.Height);
            var source = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
            for (var y = 0; y < image.Height; y++)
            {
                source.Slice((image.Height - 1 - y) * image.Width, image.Width).CopyTo(pixels.Pixels.AsSpan(y * image.Width, image.Width));
            }

            return pixels;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_scaled is { } scaled)
        {
            RL.UnloadRenderTexture(scaled);
            _scaled = null;
        }

        _gpu.Dispose();
        _staticStream.Dispose();
        foreach (var shader in _variants.Values)
        {
            shader.Dispose();
        }

        _variants.Clear();
    }

    /// <summary>The shader variant <paramref name="m"/> draws with in <paramref name="program"/>, compiled on first use.</summary>
    private GlShader ShaderFor(Program program, Material m, Variant extra = Variant.None)
    {
        var variant = extra;
        if (m.GetTexture(ShaderProperty.MainTexture) is not null)
        {
            variant |= Variant.Textured;
        }

        if (program == Program.Decal)
        {
            variant |= m.GetFloat(PropArt.DecalShape, PropArt.BlobShape) >= 0.5f ? Variant.Band : 0;
            variant |= m.Shader == MaterialShader.Decal && m.GetTexture(ShaderProperty.OverlayTexture) is not null ? Variant.Overlay : 0;
            variant |= m.Shader == MaterialShader.Decal && m.GetTexture(ShaderProperty.SecondOverlayTexture) is not null ? Variant.SecondOverlay : 0;
        }
        else
        {
            variant |= m.Shader == MaterialShader.Unlit ? Variant.Unlit : 0;
            variant |= m.LitPerVertex && m.Shader == MaterialShader.Lit ? Variant.VertexLit : 0;
        }

        return Shader(program, variant);
    }

    private GlShader Shader(Program program, Variant variant)
    {
        var key = ((int)program << 8) | (int)variant;
        if (_variants.TryGetValue(key, out var shader))
        {
            return shader;
        }

        var defines = new List<string>();
        foreach (var (flag, name) in (ReadOnlySpan<(Variant, string)>)[
            (Variant.Unlit, "UNLIT"), (Variant.VertexLit, "VERTEX_LIT"), (Variant.Textured, "TEXTURED"), (Variant.Band, "BAND"),
            (Variant.Overlay, "OVERLAY"), (Variant.SecondOverlay, "OVERLAY2"), (Variant.FollowCrowd, "FOLLOW_CROWD")])
        {
            if (variant.HasFlag(flag))
            {
                defines.Add(name);
            }
        }

        if (program == Program.Crowd)
        {
            defines.Add("SKINNED");
        }

        var (vertex, fragment) = program switch
        {
            Program.Lit => ("Lit.vert.glsl", "Lit.frag.glsl"),
            Program.Crowd => ("Crowd.vert.glsl", "Lit.frag.glsl"),
            _ => ("Decal.vert.glsl", "Decal.frag.glsl"),
        };
        shader = new GlShader($"{program} {variant}".ToLowerInvariant(), vertex, fragment, defines);
        _variants.Add(key, shader);
        if (_frameScene is { } scene)
        {
            SetFrameUniforms(shader, scene, _frameGrade, _frameWidth, _frameHeight);
        }

        return shader;
    }

    private void SetFrameUniforms(GlShader s, RenderScene scene, PostProcessSettings grade, int width, int height)
    {
        var camera = scene.Camera;
        var env = scene.Environment;
        var fog = env.Fog;
        s.Use();
        s.Set("uViewProj", camera.GlViewProjection);
        s.Set("uAmbientSky", Rgb(env.AmbientSky));
        s.Set("uAmbientGround", Rgb(env.AmbientGround));
        s.Set("uSceneRim", Rgb(env.SceneRimColor) * env.SceneRimStrength);
        s.Set("uCameraPos", camera.Position);
        s.Set("uCameraForward", camera.Forward);
        s.Set("uOrtho", camera.Projection == Projection.Orthographic ? 1 : 0);
        s.Set("uFogColor", new Vector4(Rgb(fog.Color), fog.Enabled ? Math.Clamp(fog.Density, 0f, 1f) : 0f));
        s.Set("uFogVoid", new Vector4(fog.VoidCenter.X, fog.VoidCenter.Z, fog.VoidRadius, fog.EdgeWidth));
        s.Set("uGrade", new Vector4(MathF.Pow(2f, grade.Exposure), grade.Contrast, grade.Saturation, Math.Clamp(grade.VignetteIntensity, 0f, 1f)));
        s.Set("uColorFilter", Rgb(grade.ColorFilter));
        s.Set("uVignetteColor", Rgb(grade.VignetteColor));
        s.Set("uViewport", new Vector2(width, height));
        s.Set("uBones", BoneTextureSlot);
        s.Set("uMainTex", MainTextureSlot);
        s.Set("uOverlayTex", OverlayTextureSlot);
        s.Set("uOverlay2Tex", SecondOverlayTextureSlot);
        s.LightsLayer = -1;
    }

    private void SetLights(GlShader s, RenderEnvironment env, int layer)
    {
        if (s.LightsLayer == layer)
        {
            return;
        }

        s.LightsLayer = layer;
        var count = env.LightsFor(layer, _chosenLights);
        for (var i = 0; i < count; i++)
        {
            var light = _chosenLights[i]!;
            var colour = Rgb(light.Color) * light.Intensity;
            _lightVectors[i] = light.Kind == LightKind.Directional
                ? new Vector4(-Vector3.Normalize(light.Direction), 0f)
                : new Vector4(light.Position, 1f);
            _lightColors[i] = new Vector4(colour, light.Range);
        }

        s.Set("uLightCount", count);
        s.Set("uLightVector", _lightVectors);
        s.Set("uLightColor", _lightColors);
    }

    /// <summary>Sorts the items the camera sees so equal mesh, sub-mesh, material and layer runs are adjacent.</summary>
    private int SortItems(RenderList list, LayerMask mask)
    {
        var items = list.Items;
        if (_keys.Length < items.Length)
        {
            _keys = new long[items.Length * 2];
            _order = new int[items.Length * 2];
        }

        var n = 0;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            // What lies wholly outside the view costs a software renderer its vertex work on the drawing thread.
            if (!mask.Contains(item.Layer) || BoxOffScreen(item.World * _viewProjection, item.Mesh.Bounds.Min, item.Mesh.Bounds.Max))
            {
                continue;
            }

            var m = item.Material;
            _keys[n] = ((long)PassOf(m) << 61) | ((long)m.Shader << 57) | ((long)(m.Id & 0x3FFFF) << 39)
                | ((long)(item.Layer & 31) << 34) | ((long)(item.Mesh.Id & 0x3FFFFFF) << 8) | (long)(item.SubMesh & 0xFF);
            _order[n] = i;
            n++;
        }

        Array.Sort(_keys, _order, 0, n);
        return n;
    }

    private enum ItemPass
    {
        Opaque,
        Backdrop,
        Transparent,
    }

    private static ItemPass PassOf(Material m) => m.Transparent ? ItemPass.Transparent : m.Backdrop ? ItemPass.Backdrop : ItemPass.Opaque;

    private void DrawItems(RenderScene scene, int count, ItemPass pass)
    {
        var items = scene.List.Items;
        var start = 0;
        while (start < count)
        {
            var end = start + 1;
            while (end < count && _keys[end] == _keys[start])
            {
                end++;
            }

            ref readonly var first = ref items[_order[start]];
            if (PassOf(first.Material) == pass)
            {
                DrawRun(scene, items, start, end);
            }

            start = end;
        }
    }

    private void DrawRun(RenderScene scene, ReadOnlySpan<RenderItem> items, int start, int end)
    {
        var run = end - start;
        if (_staticData.Length < run * StaticFloats)
        {
            _staticData = new float[run * StaticFloats * 2];
        }

        for (var k = 0; k < run; k++)
        {
            ref readonly var item = ref items[_order[start + k]];
            var o = _staticData.AsSpan(k * StaticFloats, StaticFloats);
            WriteMatrix(o, item.World);
            o[16] = item.TeamColor.R;
            o[17] = item.TeamColor.G;
            o[18] = item.TeamColor.B;
            o[19] = item.TeamColor.A;
        }

        ref readonly var head = ref items[_order[start]];
        var material = head.Material;
        var shader = ShaderFor(material.Shader == MaterialShader.Decal ? Program.Decal : Program.Lit, material);
        shader.Use();
        SetLights(shader, scene.Environment, head.Layer);
        SetMaterial(shader, material);

        Faces(material);
        _staticStream.Upload(_staticData.AsSpan(0, run * StaticFloats));
        var mesh = _gpu.Mesh(head.Mesh);
        mesh.Bind(_staticStream);
        mesh.Draw(head.SubMesh, run);
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    private void DrawCrowds(RenderScene scene)
    {
        var batches = scene.Crowds.Batches;
        if (_crowdDrawn.Length < batches.Count)
        {
            _crowdDrawn = new int[batches.Count * 2];
        }

        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            _crowdDrawn[b] = 0;
            if (batch.VisibleCount == 0 || !scene.Camera.CullingMask.Contains(batch.Layer))
            {
                continue;
            }

            var drawn = CullCrowd(batch);
            _crowdDrawn[b] = drawn;
            if (drawn == 0)
            {
                continue;
            }

            var stream = _gpu.CrowdStream(batch);
            stream.Upload(_crowdData.AsSpan(0, drawn * CrowdBatch.FloatsPerInstance));
            Rlgl.ActiveTextureSlot(BoneTextureSlot);
            Rlgl.EnableTexture(_gpu.BoneTexture(batch.Model.Animation));
            var mesh = _gpu.Mesh(batch.Model.Mesh);
            mesh.Bind(stream);
            for (var slot = 0; slot < batch.Materials.Length; slot++)
            {
                var material = batch.Materials[slot];
                if (material.Invisible)
                {
                    continue;
                }

                var shader = ShaderFor(Program.Crowd, material);
                shader.Use();
                SetLights(shader, scene.Environment, batch.Layer);
                SetMaterial(shader, material);
                Faces(material);
                mesh.Draw(slot, drawn);
                DrawCalls++;
            }

            Rlgl.DisableVertexArray();
            CrowdInstancesDrawn += drawn;
        }
    }

    /// <summary>
    /// Copies the batch's instances that may show (the soldier in any pose, or its shadow) into the crowd scratch
    /// array, in their order; returns how many.
    /// </summary>
    private int CullCrowd(CrowdBatch batch)
    {
        var data = batch.InstanceData;
        if (_crowdData.Length < data.Length)
        {
            _crowdData = new float[data.Length * 2];
        }

        // The baked bind pose, grown on every side by half its largest size for swinging limbs and weapons.
        var bounds = batch.Model.Mesh.Bounds;
        var size = bounds.Size;
        var margin = new Vector3(Math.Max(size.X, Math.Max(size.Y, size.Z)) * 0.5f);
        var (min, max) = (bounds.Min - margin, bounds.Max + margin);
        var shadowRadius = batch.Model.ShadowRadius;
        var (blobLow, blobHigh) = (_blob.Bounds.Min.Y, _blob.Bounds.Max.Y);
        var n = 0;
        for (var i = 0; i < batch.VisibleCount; i++)
        {
            var start = i * CrowdBatch.FloatsPerInstance;
            var world = MemoryMarshal.Read<Matrix4x4>(MemoryMarshal.AsBytes(data.Slice(start, 16)));
            var shows = !BoxOffScreen(world * _viewProjection, min, max);
            if (!shows && shadowRadius > 0f)
            {
                // The shadow lies on the ground under the instance, scaled as the shadow shader scales it.
                var reach = shadowRadius * new Vector3(world.M11, world.M12, world.M13).Length();
                var foot = new Vector3(world.M41, 0f, world.M43);
                shows = !BoxOffScreen(_viewProjection, new Vector3(foot.X - reach, blobLow, foot.Z - reach), new Vector3(foot.X + reach, blobHigh, foot.Z + reach));
            }

            if (shows)
            {
                data.Slice(start, CrowdBatch.FloatsPerInstance).CopyTo(_crowdData.AsSpan(n * CrowdBatch.FloatsPerInstance));
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Whether a box, taken to clip space by <paramref name="toClip"/>, lies wholly outside one side of the view:
    /// then nothing of what it holds can reach a pixel.
    /// </summary>
    public static bool BoxOffScreen(in Matrix4x4 toClip, Vector3 min, Vector3 max)
    {
        var outside = 0x3F;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) != 0 ? max.X : min.X, (corner & 2) != 0 ? max.Y : min.Y, (corner & 4) != 0 ? max.Z : min.Z);
            var c = Vector4.Transform(p, toClip);
            var code = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outside &= code;
            if (outside == 0)
            {
                return false;
            }
        }

        return true;
    }

    private void DrawCrowdShadows(RenderScene scene)
    {
        var shadow = Shader(Program.Decal, Variant.FollowCrowd);
        shadow.Use();
        shadow.Set("uMainColor", CrowdShadowColor);
        shadow.Set("uIntensity", 1f);
        shadow.Set("uPower", 1f);
        Rlgl.SetCullFace(CullFront);
        var blob = _gpu.Mesh(_blob);
        var batches = scene.Crowds.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (_crowdDrawn[b] == 0 || batch.Model.ShadowRadius <= 0f)
            {
                continue;
            }

            shadow.Set("uShadowRadius", batch.Model.ShadowRadius);
            blob.Bind(_gpu.CrowdStream(batch));
            blob.Draw(0, _crowdDrawn[b]);
            Rlgl.DisableVertexArray();
            DrawCalls++;
        }
    }

    private void SetMaterial(GlShader s, Material m)
    {
        s.Set("uMainColor", m.GetColor(ShaderProperty.MainColor, Color4.White).ToVector4());
        s.Set("uEmission", Rgb(m.GetColor(ShaderProperty.EmissionColor, Color4.Clear)));
        s.Set("uIntensity", m.GetFloat(ShaderProperty.Intensity, 1f));
        var texture = m.GetTexture(ShaderProperty.MainTexture);
        if (texture is not null)
        {
            Rlgl.ActiveTextureSlot(MainTextureSlot);
            Rlgl.EnableTexture(_gpu.Texture(texture));
        }

        if (m.Shader == MaterialShader.Decal)
        {
            s.Set("uPower", m.GetFloat(ShaderProperty.Power, 1f));
            Overlay(m.GetTexture(ShaderProperty.OverlayTexture), OverlayTextureSlot);
            Overlay(m.GetTexture(ShaderProperty.SecondOverlayTexture), SecondOverlayTextureSlot);
        }
    }

    private void Overlay(Warhost.Engine.Rendering.Texture? texture, int slot)
    {
        if (texture is not null)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_gpu.Texture(texture));
        }
    }

    private static void Faces(Material m)
    {
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
    }

    private static void UnbindTexture(int slot)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.DisableTexture();
    }

    private static void WriteMatrix(Span<float> o, in Matrix4x4 m)
    {
        o[0] = m.M11; o[1] = m.M12; o[2] = m.M13; o[3] = m.M14;
        o[4] = m.M21; o[5] = m.M22; o[6] = m.M23; o[7] = m.M24;
        o[8] = m.M31; o[9] = m.M32; o[10] = m.M33; o[11] = m.M34;
        o[12] = m.M41; o[13] = m.M42; o[14] = m.M43; o[15] = m.M44;
    }

    private static Vector3 Rgb(Color4 c) => new(c.R, c.G, c.B);

    private static Color ToColor(Color4 c)
    {
        var packed = c.ToRgba32();
        return new Color((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)255);
    }
}
