using Raylib_cs;
using Warhost.Engine.Resources;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib;

/// <summary>What the desktop backend's loaders tell the engine's registry of loaded resources.</summary>
internal static class LoadedResourceReports
{
    /// <summary>A GPU texture with its mip chain, sized as raylib stores its pixel format.</summary>
    public static LoadedResource Texture(string name, int width, int height, PixelFormat format, int mipCount, uint id, bool plain = true)
    {
        long bytes = 0;
        for (var level = 0; level < Math.Max(1, mipCount); level++)
        {
            bytes += RL.GetPixelDataSize(Math.Max(1, width >> level), Math.Max(1, height >> level), format);
        }

        var entry = LoadedResources.AddTexture(name, width, height, FormatName(format), 0, mipCount, plain, id);
        entry.Bytes = bytes;
        return entry;
    }

    public static LoadedResource Texture(string name, Texture2D texture, bool plain = true) =>
        Texture(name, texture.Width, texture.Height, texture.Format, texture.Mipmaps, texture.Id, plain);

    /// <summary>A render target: its colour texture and its depth buffer.</summary>
    public static LoadedResource Target(string name, RenderTexture2D target)
    {
        var entry = Texture(name, target.Texture, plain: false);
        entry.Bytes += (long)target.Texture.Width * target.Texture.Height * 4;
        return entry;
    }

    private static string FormatName(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => "Alpha8",
        PixelFormat.UncompressedGrayAlpha => "RG16",
        PixelFormat.UncompressedR8G8B8 => "RGB24",
        PixelFormat.UncompressedR8G8B8A8 => "RGBA32",
        PixelFormat.UncompressedR32G32B32A32 => "RGBAFloat",
        _ => format.ToString(),
    };
}
