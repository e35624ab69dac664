/*
 * Follows the atlas file through its life in a temporary folder: a first load writes it, a second
 * gives an equal result, and a truncated copy is replaced. xUnit calls Dispose after the test, so
 * the folder goes even when an assertion fails. AssertSame holds each later result against the
 * first one.
 */
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;

namespace Warhost.Window.Tests;

/// <summary>The font atlas kept in a folder between start-ups, checked without a window.</summary>
public sealed class FontAtlasCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"warhost-atlas-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The test never creates the folder itself, so it may be missing if loading threw first,
        // and deleting a missing folder would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_cached_atlas_reads_back_as_built_and_a_damaged_one_is_built_again()
    {
        var font = Font.LoadDefault() ?? throw new InvalidOperationException("no font chain in the assets");

        var built = FontAtlasCache.LoadOrBuild(font, _folder);
        var path = FontAtlasCache.PathFor(font, _folder, FontAtlasBuilder.DefaultPixelsPerEm);
        Assert.True(File.Exists(path));
        AssertSame(built, FontAtlasCache.LoadOrBuild(font, _folder));

        // Cut short, as by a full disk: the atlas is built again and the file replaced.
        var length = new FileInfo(path).Length;
        // The stream has to be closed before the next load opens the same file.
        using (var stream = File.Open(path, FileMode.Open))
        {
            stream.SetLength(length / 2);
        }

        AssertSame(built, FontAtlasCache.LoadOrBuild(font, _folder));
        // The full length shows that the halved file was rewritten, not just passed over.
        Assert.Equal(length, new FileInfo(path).Length);

        // Another glyph size is another atlas.
        Assert.NotEqual(path, FontAtlasCache.PathFor(font, _folder, FontAtlasBuilder.DefaultPixelsPerEm + 1));
    }

    private static void AssertSame(FontAtlasBuilder.Result expected, FontAtlasBuilder.Result actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.Equal(expected.Atlas.Glyphs, actual.Atlas.Glyphs);
        Assert.Equal(expected.Blank, actual.Blank);
        Assert.True(expected.GrayAlphaPixels.AsSpan().SequenceEqual(actual.GrayAlphaPixels), "the pixels differ");
    }
}
