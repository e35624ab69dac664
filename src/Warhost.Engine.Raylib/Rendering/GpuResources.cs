/*
 * Keeps caches from engine resources to their GL objects, which SceneRenderer asks for while it
 * draws. Meshes, textures and targets are keyed by resource id, bone textures and crowd streams by
 * the object they serve. Each lookup creates what is missing, and those for meshes and pixel
 * textures also replace a copy whose version is out of date. Collect runs at the start of a scene
 * draw, before any lookup, and frees released resources and long idle streams. The rest lives
 * until Dispose, which needs the GL context.
 */
using Raylib_cs;
using Warhost.Engine.Logging;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Animation;
using Warhost.Engine.Rendering.Crowds;
using Warhost.Engine.Resources;
using EngineMesh = Warhost.Engine.Rendering.Mesh;
using EngineRenderTexture = Warhost.Engine.Rendering.RenderTexture;
using EngineTexture = Warhost.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copies of engine resources, made on first use and refreshed when their version changes: meshes,
/// textures, render targets, bone textures and the instance streams of crowd batches. Released resources are
/// freed at the start of the next frame.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlRepeat = 0x2901;
    private const int GlClampToEdge = 0x812F;

    private readonly Dictionary<int, GpuMesh> _meshes = [];
    private readonly Dictionary<int, (uint Id, int Version)> _textures = [];
    private readonly Dictionary<int, RenderTexture2D> _targets = [];
    private readonly Dictionary<BakedAnimation, uint> _boneTextures = [];
    private readonly Dictionary<CrowdBatch, (InstanceStream Stream, long LastUse)> _crowdStreams = [];
    /// <summary>
    /// Keyed by resource id (boxed, compared by value) or by BakedAnimation. Meshes are absent
    /// because GpuMesh holds and unloads its own report.
    /// </summary>
    private readonly Dictionary<object, LoadedResource> _reports = [];

    /// <summary>Draws after which the stream of a batch no scene drew any more is freed.</summary>
    private const long StreamIdleDraws = 600;

    /// <summary>
    /// Counts Collect calls, not window frames: drawing two scenes in a frame advances it by two.
    /// </summary>
    private long _draws;

    /// <summary>
    /// May build a GpuMesh, whose constructor unbinds the current vertex array, so call this before
    /// binding one. A reference kept from an earlier draw may have been disposed since; ask again
    /// each time.
    /// </summary>
    public GpuMesh Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                return gpu;
            }

            gpu.Dispose();
        }

        gpu = new GpuMesh(mesh);
        _meshes[mesh.Id] = gpu;
        return gpu;
    }

    /// <summary>The GL texture of a texture property: uploaded pixels or a render target's colour.</summary>
    public uint Texture(EngineTexture texture)
    {
        if (texture is EngineRenderTexture target)
        {
            return Target(target).Texture.Id;
        }

        var data = (TextureData)texture;
        // When the id is unknown, entry is left at its default with Id 0. When only the version
        // differs, it holds the stale texture, which the next step frees along with its report.
        if (_textures.TryGetValue(data.Id, out var entry) && entry.Version == data.Version)
        {
            return entry.Id;
        }

        if (entry.Id != 0)
        {
            Rlgl.UnloadTexture(entry.Id);
            Unreport(data.Id);
        }

        uint id;
        fixed (uint* p = data.Pixels)
        {
            id = Rlgl.LoadTexture(p, data.Width, data.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        // Only one mip level is uploaded, so neither choice may be a filter that reads mipmaps.
        var filter = data.Filter == Warhost.Engine.Rendering.TextureFilter.Point ? GlNearest : GlLinear;
        var wrap = data.Repeat ? GlRepeat : GlClampToEdge;
        Rlgl.TextureParameters(id, GlTextureMinFilter, filter);
        Rlgl.TextureParameters(id, GlTextureMagFilter, filter);
        Rlgl.TextureParameters(id, GlTextureWrapS, wrap);
        Rlgl.TextureParameters(id, GlTextureWrapT, wrap);
        _textures[data.Id] = (id, data.Version);
        _reports[data.Id] = LoadedResourceReports.Texture(data.Name, data.Width, data.Height, PixelFormat.UncompressedR8G8B8A8, 1, id);
        return id;
    }

    /// <summary>
    /// Made once per resource id, at the size the texture has on first use.
    /// </summary>
    public RenderTexture2D Target(EngineRenderTexture texture)
    {
        if (!_targets.TryGetValue(texture.Id, out var target))
        {
            target = RL.LoadRenderTexture(texture.Width, texture.Height);
            _targets[texture.Id] = target;
            _reports[texture.Id] = LoadedResourceReports.Target(texture.Name, target);
        }

        return target;
    }

    /// <summary>The float texture of a model's baked bones (the backend draws models whose clips fit one texture).</summary>
    public uint BoneTexture(BakedAnimation animation)
    {
        if (_boneTextures.TryGetValue(animation, out var id))
        {
            return id;
        }

        // The renderer binds a single bone texture per batch, so zero or several cannot be drawn
        // and are refused before anything is uploaded.
        if (animation.Textures.Length != 1)
        {
            throw new NotSupportedException($"A model's clips must fit one bone texture here; this one needs {animation.Textures.Length}.");
        }

        var t = animation.Textures[0];
        fixed (float* p = t.Data)
        {
            id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR32G32B32A32, 1);
        }

        // The texels are data, not a picture: linear filtering would mix the numbers of
        // neighbouring ones.
        Rlgl.TextureParameters(id, GlTextureMinFilter, GlNearest);
        Rlgl.TextureParameters(id, GlTextureMagFilter, GlNearest);
        _boneTextures[animation] = id;
        // Four 32-bit floats make 16 bytes a texel, so 256 x 64 texels report 262,144 bytes. The
        // cast to long comes first to keep the product from overflowing int.
        _reports[animation] = LoadedResources.Add(ResourceKind.AnimationClip, $"{animation.Clips.Count} clips of {animation.BoneCount} bones", (long)t.Width * t.Height * 16);
        return id;
    }

    public InstanceStream CrowdStream(CrowdBatch batch)
    {
        if (!_crowdStreams.TryGetValue(batch, out var entry))
        {
            // A new stream has no GL buffer until the caller uploads to it.
            entry = (new InstanceStream(InstanceLayout.Crowd), 0);
        }

        // Written on hits too: this stamp is what keeps a batch's stream from being collected.
        _crowdStreams[batch] = (entry.Stream, _draws);
        return entry.Stream;
    }

    /// <summary>
    /// Called once per scene draw: frees the GPU copies of resources the game has released, and the streams of
    /// batches that no scene has drawn for a while (batches belong to scenes the renderer never sees whole).
    /// </summary>
    public void Collect()
    {
        _draws++;
        // The queue gives only an id, not a kind, so each cache is tried; an id that never reached
        // the GPU matches none and passes harmlessly.
        while (RenderResource.TryTakeReleased(out var id))
        {
            if (_meshes.Remove(id, out var mesh))
            {
                mesh.Dispose();
            }

            if (_textures.Remove(id, out var texture))
            {
                Rlgl.UnloadTexture(texture.Id);
            }

            if (_targets.Remove(id, out var target))
            {
                RL.UnloadRenderTexture(target);
            }

            Unreport(id);
        }

        // Idle streams are looked for only on every 600th draw. One last used at draw 599 goes at
        // 1200; one used at 600 is exactly 600 old at 1200, which is not enough, and goes at 1800.
        if (_draws % StreamIdleDraws != 0)
        {
            return;
        }

        // Loops over a copy because entries are removed on the way.
        foreach (var (batch, (stream, lastUse)) in _crowdStreams.ToArray())
        {
            if (_draws - lastUse > StreamIdleDraws)
            {
                _crowdStreams.Remove(batch);
                // Any mesh may hold a vertex array for this stream, keyed by the stream object;
                // without this, both would stay in the mesh after the buffer is gone.
                foreach (var mesh in _meshes.Values)
                {
                    mesh.Forget(stream);
                }

                stream.Dispose();
            }
        }
    }

    private void Unreport(object key)
    {
        if (_reports.Remove(key, out var report))
        {
            LoadedResources.Unload(report);
        }
    }

    public void Dispose()
    {
        foreach (var report in _reports.Values)
        {
            LoadedResources.Unload(report);
        }

        _reports.Clear();
        // Meshes go before the crowd streams, so the vertex arrays that point at a stream's buffer
        // are gone before the buffer is.
        foreach (var m in _meshes.Values)
        {
            m.Dispose();
        }

        foreach (var t in _textures.Values)
        {
            Rlgl.UnloadTexture(t.Id);
        }

        foreach (var t in _targets.Values)
        {
            RL.UnloadRenderTexture(t);
        }

        foreach (var id in _boneTextures.Values)
        {
            Rlgl.UnloadTexture(id);
        }

        foreach (var (stream, _) in _crowdStreams.Values)
        {
            stream.Dispose();
        }

        // Emptying the caches keeps a second Dispose from freeing the same GL ids again.
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _boneTextures.Clear();
        _crowdStreams.Clear();
        Log.Debug("Render", "GPU resources freed.");
    }
}
