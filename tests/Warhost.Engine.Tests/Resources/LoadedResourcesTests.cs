/*
 * Tests the static register of loaded resources and the size sum for textures. Add returns an
 * entry that serves as the key for Unload, and totals are kept per kind.
 */
using Warhost.Engine.Resources;

namespace Warhost.Engine.Tests.Resources;

public sealed class LoadedResourcesTests
{
    [Fact]
    public void Loaders_entries_are_listed_by_kind_in_load_order_and_leave_when_freed()
    {
        // The register is shared by the whole process, so totals are compared with this starting
        // value, and the finally block removes both entries even when a check fails.
        var before = LoadedResources.TotalBytes(ResourceKind.AnimationClip);
        var first = LoadedResources.Add(ResourceKind.AnimationClip, "first", 1000);
        var second = LoadedResources.Add(ResourceKind.AnimationClip, "second", 24);
        try
        {
            var listed = LoadedResources.OfKind(ResourceKind.AnimationClip);
            Assert.True(listed.ToList().IndexOf(first) < listed.ToList().IndexOf(second));
            Assert.Equal(before + 1024, LoadedResources.TotalBytes(ResourceKind.AnimationClip));
            Assert.DoesNotContain(first, LoadedResources.OfKind(ResourceKind.Mesh));
        }
        finally
        {
            LoadedResources.Unload(first);
            LoadedResources.Unload(second);
            LoadedResources.Unload(second); // twice is harmless
        }

        Assert.False(first.IsLoaded);
        Assert.Equal(before, LoadedResources.TotalBytes(ResourceKind.AnimationClip));
    }

    /// <summary>
    /// A full chain from 64 x 64 has 5461 texels, or 21844 bytes; 4 x 1 shrinks to 2 x 1 and 1 x 1,
    /// so 7 texels of two bytes make 14.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 4, 1, 16384)]
    [InlineData(64, 64, 4, 7, 21844)] // 64² + 32² + ... + 1², four bytes each
    [InlineData(4, 1, 2, 3, 14)] // the short side stays one texel
    public void A_textures_bytes_cover_its_mip_chain(int width, int height, int bytesPerPixel, int mips, long expected) =>
        Assert.Equal(expected, LoadedResource.TextureBytes(width, height, bytesPerPixel, mips));
}
