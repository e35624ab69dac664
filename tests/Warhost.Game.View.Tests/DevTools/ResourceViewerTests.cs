#if DEVTOOLS
using Warhost.DevTools;
using Warhost.Engine.Resources;
using Warhost.Engine.Scenes;
using Warhost.Engine.Timing;
using static Warhost.DevTools.ResourceViewerController;

namespace Warhost.Game.View.Tests.DevTools;

/// <summary>The resource viewer's rows: order, the 4 KB floor, sizes and totals as written, descriptions.</summary>
public sealed class ResourceViewerTests
{
    [Theory]
    [InlineData(2048f, "2 mb")]
    [InlineData(1000.5f, "1000.5 kb")]
    [InlineData(1024f, "1 mb")]
    [InlineData(1536.75f, "1.500732 mb")]
    [InlineData(21.33203f, "21.33203 kb")]
    [InlineData(123456.7f, "120.5632 mb")]
    public void A_rows_size_is_in_mb_from_1024_kb_with_up_to_seven_significant_digits(float kb, string expected) =>
        Assert.Equal(expected, FormatSize(kb));

    [Theory]
    [InlineData(1433.6f, "Total: 1434 kb")]
    [InlineData(1638.4f, "Total: 2 mb")] // 1.6 MB
    [InlineData(1024f, "Total: 1024 kb")] // 1 MB is not more than 1
    [InlineData(2560f, "Total: 2 mb")] // 2.5 rounds to the even 2
    [InlineData(3584f, "Total: 4 mb")] // 3.5 rounds to the even 4
    [InlineData(2.5f, "Total: 2 kb")]
    public void The_total_is_in_whole_mb_above_one_else_whole_kb_halves_to_even(float kb, string expected) =>
        Assert.Equal(expected, FormatTotal(kb));

    [Fact]
    public void Rows_are_largest_first_later_ones_first_among_equals_and_small_ones_only_counted()
    {
        var infos = new[] { Entry("a", 3f), Entry("b", 10f), Entry("c", 4f), Entry("d", 10f), Entry("e", 3.9f) };
        var (rows, total, text) = Layout(infos);
        Assert.Equal(["d", "b", "c"], rows.Select(r => r.description));
        Assert.Equal(30.9f, total, 3);
        Assert.Equal("Total: 31 kb", text);

        var (none, smallTotal, smallText) = Layout([Entry("x", 1f), Entry("y", 2.5f)]);
        Assert.Empty(none);
        Assert.Equal(3.5f, smallTotal);
        Assert.Equal("Total: 4 kb", smallText);
        Assert.Equal("Total: 0 kb", Layout([]).Total);
    }

    [Theory]
    [InlineData(1000, 512, 1, "tex, 1000x512 RGBA32 npot")]
    [InlineData(1024, 512, 1, "tex, 1024x512 RGBA32")]
    [InlineData(1024, 512, 11, "tex, 1024x512 RGBA32 mip11")]
    [InlineData(64, 48, 7, "tex, 64x48 RGBA32 mip7 npot")]
    public void A_plain_texture_is_described_with_its_size_format_mips_and_npot(int width, int height, int mips, string expected)
    {
        var texture = LoadedResources.AddTexture("tex", width, height, "RGBA32", 4, mips);
        try
        {
            Assert.Equal(expected, Describe(texture));
        }
        finally
        {
            LoadedResources.Unload(texture);
        }
    }

    [Fact]
    public void Other_resources_are_described_by_their_owners_and_name_and_render_targets_get_no_picture()
    {
        var pfx = LoadedResources.Add(ResourceKind.ParticleSystem, "Sparks", 0, ["Effects", "Hit"]);
        var target = LoadedResources.AddTexture("Minimap", 256, 256, "RGBA32", 4, plain: false);
        try
        {
            Assert.Equal("Effects/Hit/Sparks", Describe(pfx));
            Assert.Equal("Minimap", Describe(target));
            Assert.Null(ResourceItemCtrl.Init(target, "Minimap", 256f).icon);
        }
        finally
        {
            LoadedResources.Unload(pfx);
            LoadedResources.Unload(target);
        }
    }

    [Fact]
    public void Switching_the_viewer_on_lists_the_loaded_textures_and_off_empties_it()
    {
        var big = LoadedResources.AddTexture("ViewerBig", 512, 512, "RGBA32", 4);
        var small = LoadedResources.AddTexture("ViewerSmall", 8, 8, "RGBA32", 4);
        try
        {
            var viewer = new SceneManager(new FrameClock()).CreateObject("ResourceViewer").AddComponent<ResourceViewerController>();
            Assert.Contains(viewer.Rows, r => r.description.StartsWith("ViewerBig", StringComparison.Ordinal) && r.size == "1 mb");
            Assert.DoesNotContain(viewer.Rows, r => r.description.StartsWith("ViewerSmall", StringComparison.Ordinal));
            Assert.Contains(viewer.textureList, i => i.obj == small);

            viewer.LoadFontList();
            Assert.Equal(ResourceKind.Font, viewer.Kind);
            Assert.DoesNotContain(viewer.Rows, r => r.description.StartsWith("ViewerBig", StringComparison.Ordinal));

            viewer.Owner.SetActive(false);
            Assert.Empty(viewer.Rows);
            Assert.Empty(viewer.textureList);
        }
        finally
        {
            LoadedResources.Unload(big);
            LoadedResources.Unload(small);
        }
    }

    private static ObjectInfo Entry(string name, float kb)
    {
        var entry = LoadedResources.Add(ResourceKind.Mesh, name, (long)(kb * 1024));
        LoadedResources.Unload(entry);
        return new ObjectInfo(entry.Id, entry, name, kb, null);
    }
}
#endif
