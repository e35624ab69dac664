using Raylib_cs;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// The GPU textures behind the UI's textures: atlas pages load from their files on first use, the font
/// atlas is uploaded once, and textures made elsewhere (render textures) are bound by the code that owns them.
/// Needs the window's GL context.
/// </summary>
public sealed class RaylibUiTextures : IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = [];
    private readonly HashSet<int> _owned = [];
    private readonly HashSet<int> _failed = [];
    private readonly Dictionary<int, LoadedResource> _reports = [];
    private readonly Dictionary<int, Task<Raylib_cs.Image>> _decoding = [];

    /// <summary>The GPU texture for a UI texture; the default white texture when it cannot be had.</summary>
    public Texture2D Resolve(UiTexture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var found))
        {
            return found;
        }

        if (texture == UiTexture.White || texture.SourcePath is null || _failed.Contains(texture.Id))
        {
            return White;
        }

        if (!File.Exists(texture.SourcePath))
        {
            Log.Error("Ui", $"Texture file '{texture.SourcePath}' is missing.");
            _failed.Add(texture.Id);
            return White;
        }

        var loaded = LoadPage(texture);
        if (loaded.Id == 0)
        {
            Log.Error("Ui", $"Texture file '{texture.SourcePath}' cannot be loaded.");
            _failed.Add(texture.Id);
            return White;
        }

        Raylib_cs.Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
        texture.Width = loaded.Width;
        texture.Height = loaded.Height;
        _textures[texture.Id] = loaded;
        _owned.Add(texture.Id);
        _reports[texture.Id] = LoadedResourceReports.Texture(Path.GetFileNameWithoutExtension(texture.SourcePath), loaded);
        return loaded;
    }

    /// <summary>
    /// Starts decoding the image files of <paramref name="pages"/> on a worker, so their first use only uploads them:
    /// a large page decoded on the main thread holds up the frame that first shows it. Needs no GL context.
    /// </summary>
    public void Predecode(IEnumerable<UiTexture> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        foreach (var page in pages)
        {
            if (page.SourcePath is { } path && !_textures.ContainsKey(page.Id) && !_decoding.ContainsKey(page.Id))
            {
                _decoding[page.Id] = Task.Run(() => Raylib_cs.Raylib.LoadImage(path));
            }
        }
    }

    /// <summary>Uploads grey-alpha pixels as the texture of <paramref name="texture"/> (mipmapped, trilinear).</summary>
    public void Upload(UiTexture texture, byte[] grayAlphaPixels, int width, int height) =>
        Upload(texture, GrayAlphaMips.Build(grayAlphaPixels, width, height));

    /// <summary>Uploads a grey-alpha picture with its mip chain as the texture of <paramref name="texture"/> (trilinear).</summary>
    public unsafe void Upload(UiTexture texture, GrayAlphaMips mips)
    {
        ArgumentNullException.ThrowIfNull(mips);
        fixed (byte* data = mips.Chain)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = mips.Width,
                Height = mips.Height,
                Mipmaps = mips.Levels,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            var uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(uploaded, TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
            Replace(texture.Id, uploaded, owned: true);
            _reports[texture.Id] = LoadedResourceReports.Texture(texture.SourcePath is { } source ? Path.GetFileNameWithoutExtension(source) : "UiTexture " + texture.Id, uploaded);
        }
    }

    /// <summary>Binds a texture owned by someone else (a render texture) to a UI texture.</summary>
    public void Bind(UiTexture texture, Texture2D gpuTexture) => Replace(texture.Id, gpuTexture, owned: false);

    /// <summary>Drops the GPU texture of a UI texture (freed when this owns it); it resolves to white afterwards.</summary>
    public void Forget(UiTexture texture)
    {
        if (_textures.Remove(texture.Id, out var old) && _owned.Remove(texture.Id))
        {
            Raylib_cs.Raylib.UnloadTexture(old);
            Unreport(texture.Id);
        }
    }

    public void Dispose()
    {
        foreach (var decoding in _decoding.Values)
        {
            if (decoding.GetAwaiter().GetResult() is { Width: > 0 } image)
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }

        _decoding.Clear();
        foreach (var id in _owned)
        {
            Raylib_cs.Raylib.UnloadTexture(_textures[id]);
        }

        foreach (var report in _reports.Values)
        {
            LoadedResources.Unload(report);
        }

        _reports.Clear();
        _textures.Clear();
        _owned.Clear();
    }

    // A page decoded ahead is only uploaded; any other is read and decoded here.
    private Texture2D LoadPage(UiTexture texture)
    {
        if (!_decoding.Remove(texture.Id, out var decoding))
        {
            return Raylib_cs.Raylib.LoadTexture(texture.SourcePath);
        }

        var image = decoding.GetAwaiter().GetResult();
        if (image.Width == 0)
        {
            return default;
        }

        var loaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return loaded;
    }

    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void Replace(int id, Texture2D texture, bool owned)
    {
        if (_owned.Remove(id) && _textures.TryGetValue(id, out var old))
        {
            Raylib_cs.Raylib.UnloadTexture(old);
            Unreport(id);
        }

        _textures[id] = texture;
        if (owned)
        {
            _owned.Add(id);
        }
    }

    private void Unreport(int id)
    {
        if (_reports.Remove(id, out var report))
        {
            LoadedResources.Unload(report);
        }
    }
}
