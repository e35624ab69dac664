namespace Warhost.Engine.Resources;

/// <summary>The kinds of loaded resource the engine keeps account of.</summary>
public enum ResourceKind
{
    Texture,
    AudioClip,
    AnimationClip,
    Mesh,
    ParticleSystem,
    Font,
}

/// <summary>
/// One loaded resource as its loader reported it: what it is, how much memory it holds, and for a texture its size,
/// pixel format and mip levels. <see cref="Path"/> names the owners above it, outermost first, for resources that
/// belong to something (a particle system in an effect).
/// </summary>
public sealed class LoadedResource
{
    private static int _lastId;

    internal LoadedResource(ResourceKind kind, string name, long bytes)
    {
        Id = Interlocked.Increment(ref _lastId);
        Kind = kind;
        Name = name;
        Bytes = bytes;
    }

    /// <summary>Unique for the run, in load order.</summary>
    public int Id { get; }

    public ResourceKind Kind { get; }

    public string Name { get; }

    /// <summary>Memory the resource holds, in bytes (its GPU copy for textures and meshes, its samples for sounds).</summary>
    public long Bytes { get; set; }

    /// <summary>Pixel size of a texture; 0 for other kinds.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Pixel format name of a texture ("RGBA32", "RGBAFloat", ...).</summary>
    public string? Format { get; init; }

    /// <summary>Mip levels of a texture (1 without a mip chain).</summary>
    public int MipCount { get; init; } = 1;

    /// <summary>True for a plain two-dimensional picture (not a render target or a data texture).</summary>
    public bool IsPlainTexture { get; init; }

    /// <summary>Owners above the resource, outermost first; empty when it belongs to nothing.</summary>
    public IReadOnlyList<string> Path { get; init; } = [];

    /// <summary>The backend's own handle of the resource (a GL texture id), for a viewer that shows it; 0 when none.</summary>
    public uint NativeHandle { get; init; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Bytes of an uncompressed picture with its mip chain.</summary>
    public static long TextureBytes(int width, int height, int bytesPerPixel, int mipCount = 1)
    {
        long total = 0;
        for (var level = 0; level < Math.Max(1, mipCount); level++)
        {
            total += (long)Math.Max(1, width >> level) * Math.Max(1, height >> level) * bytesPerPixel;
        }

        return total;
    }
}

/// <summary>
/// The registry of loaded resources: every loader (textures, meshes, sounds, fonts) reports what it loads and frees,
/// so memory monitors and the resource viewer can list them by kind. Thread-safe; loaders may report from any thread.
/// </summary>
public static class LoadedResources
{
    private static readonly Lock Gate = new();
    private static readonly List<LoadedResource> Entries = [];

    /// <summary>Records a loaded resource; hand it to <see cref="Unload"/> when it is freed.</summary>
    public static LoadedResource Add(ResourceKind kind, string name, long bytes, IReadOnlyList<string>? path = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Add(new LoadedResource(kind, name, Math.Max(0, bytes)) { Path = path ?? [] });
    }

    /// <summary>Records a texture with its size, format and mips; its bytes follow from them.</summary>
    public static LoadedResource AddTexture(string name, int width, int height, string format, int bytesPerPixel, int mipCount = 1, bool plain = true, uint nativeHandle = 0) =>
        Add(new LoadedResource(ResourceKind.Texture, name, LoadedResource.TextureBytes(width, height, bytesPerPixel, mipCount))
        {
            Width = width,
            Height = height,
            Format = format,
            MipCount = Math.Max(1, mipCount),
            IsPlainTexture = plain,
            NativeHandle = nativeHandle,
        });

    private static LoadedResource Add(LoadedResource entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (Gate)
        {
            entry.IsLoaded = true;
            Entries.Add(entry);
        }

        return entry;
    }

    /// <summary>Forgets a freed resource; an entry not (or no longer) recorded is ignored.</summary>
    public static void Unload(LoadedResource? entry)
    {
        if (entry is null)
        {
            return;
        }

        lock (Gate)
        {
            Entries.Remove(entry);
            entry.IsLoaded = false;
        }
    }

    /// <summary>The loaded resources of one kind, in the order they were loaded.</summary>
    public static IReadOnlyList<LoadedResource> OfKind(ResourceKind kind)
    {
        lock (Gate)
        {
            return Entries.Where(e => e.Kind == kind).ToArray();
        }
    }

    /// <summary>Bytes held by every loaded resource of one kind.</summary>
    public static long TotalBytes(ResourceKind kind)
    {
        lock (Gate)
        {
            long total = 0;
            foreach (var e in Entries)
            {
                if (e.Kind == kind)
                {
                    total += e.Bytes;
                }
            }

            return total;
        }
    }
}
