/*
 * Checks how HttpImageHelper fills its image folder and how GetLocationByIPAddress reads a country
 * code, with WebAnswers in place of the network. An image test builds a component through Helper,
 * starts the download and runs engine frames until the returned task completes, then looks at the
 * folder, the bytes and the addresses asked for. The files go to a temporary folder that belongs
 * to one test instance. The country lookup keeps its address and handler in static members, so
 * Dispose has to put those back.
 */
using Warhost.Backend.Social;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>The web image cache and the country lookup, against an in-memory web.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class WebLookupTests : IDisposable
{
    private static readonly byte[] Png = Picture("png");
    private readonly Warhost.Engine.EngineHost _host = TestHost.Create();
    private readonly string _data = Directory.CreateTempSubdirectory("warhost-webimages").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
        // These two are static and outlive the test; without this a later lookup would still go to
        // this test's in-memory web.
        GetLocationByIPAddress.Address = "";
        GetLocationByIPAddress.Http = new HttpClientHandler();
    }

    [Fact]
    public void The_list_skips_files_on_disk_goes_on_past_failures_refuses_names_outside_the_folder_and_finishes()
    {
        // The web offers a real picture for kept.png, unlike the single byte put on disk below, so
        // a needless download would show in the content as well as in Asked.
        var web = new WebAnswers()
            .Answer("https://cdn.test/new.png", Png)
            .Answer("https://cdn.test/kept.png", Picture("png", 3))
            .Answer("https://cdn.test/missing.png", "gone", System.Net.HttpStatusCode.NotFound)
            .Answer("https://cdn.test/not-an-image", "<html></html>");
        // The good entry stands last, so its arrival proves that the 404, the refused name, the
        // HTML page and the refused connection before it did not stop the loop.
        var helper = Helper(web,
            new("kept.png", "https://cdn.test/kept.png"),
            new("missing.png", "https://cdn.test/missing.png"),
            new("../outside.png", "https://cdn.test/new.png"),
            new("page.png", "https://cdn.test/not-an-image"),
            new("refused.png", "https://cdn.test/refused.png"),
            new("new.png", "https://cdn.test/new.png"));
        var folder = Path.Combine(_data, "WebImages");
        Directory.CreateDirectory(folder);
        // One byte is no picture at all: the file's presence alone is enough to skip the download.
        File.WriteAllBytes(Path.Combine(folder, "kept.png"), [1]);

        var all = helper.DoDownloadAllCloudImage();
        _host.RunUntil(() => all.IsCompleted);

        Assert.True(helper.Finished);
        Assert.False(helper.downloading);
        Assert.Equal([1], helper.GetWebImage("kept.png"));
        Assert.Equal(Png, helper.GetWebImage("new.png"));
        // The exact listing also rules out empty or half-written files left by the failed entries.
        Assert.Equal(["kept.png", "new.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(Path.Combine(_data, "outside.png")));
        Assert.DoesNotContain("https://cdn.test/kept.png", web.Asked);
        // The entry named ../outside.png has the same address as new.png, so a count of one shows
        // that a refused name is dropped before any request is made.
        Assert.Equal(1, web.Asked.Count(a => a == "https://cdn.test/new.png"));
    }

    /// <summary>
    /// The stored name says png while the served bytes are in the given format, so the helper has
    /// to convert what it receives rather than save it as it came.
    /// </summary>
    [Theory]
    [InlineData("bmp")]
    [InlineData("jpg")]
    [InlineData("tga")]
    public void An_image_in_another_format_is_kept_as_png(string format)
    {
        var helper = Helper(new WebAnswers().Answer("https://cdn.test/face", Picture(format)), new HttpImageHelper.WebImage("face.png", "https://cdn.test/face"));
        var all = helper.DoDownloadAllCloudImage();
        _host.RunUntil(() => all.IsCompleted);

        var kept = helper.GetWebImage("face.png")!;
        // These eight bytes are the signature that opens every PNG file.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], kept[..8]);
        var image = StbImageSharp.ImageResult.FromMemory(kept);
        // Only the size is compared, because JPEG is lossy and its pixels need not come back as
        // 200.
        Assert.Equal((4, 2), (image.Width, image.Height));
    }

    /// <summary>
    /// The two limits are tried apart: big.png is one byte over the download limit, while huge.png
    /// is tiny but declares a large picture. In a PNG the width is at bytes 16 to 19 and the height
    /// at 20 to 23, hence the cuts at 16 and 24; 0x1388 is 5000, and 5000 x 5000 x 4 bytes makes
    /// 100 MB.
    /// </summary>
    [Fact]
    public void A_download_past_its_size_or_one_that_unpacks_too_large_leaves_no_file()
    {
        // A PNG whose header claims 5000 x 5000 pixels: a few bytes that would unpack to 100 MB.
        byte[] huge = [.. Png[..16], 0, 0, 0x13, 0x88, 0, 0, 0x13, 0x88, .. Png[24..]];
        var web = new WebAnswers()
            .Answer("https://cdn.test/big", new byte[Pellwick.ReplyLimits.ImageBytes + 1])
            .Answer("https://cdn.test/huge", huge);
        var helper = Helper(web, new HttpImageHelper.WebImage("big.png", "https://cdn.test/big"), new HttpImageHelper.WebImage("huge.png", "https://cdn.test/huge"));
        var all = helper.DoDownloadAllCloudImage();
        _host.RunUntil(() => all.IsCompleted);

        Assert.True(helper.Finished);
        Assert.Null(helper.GetWebImage("big.png"));
        Assert.Null(helper.GetWebImage("huge.png"));
    }

    private static byte[] Picture(string format, byte shade = 200)
    {
        // Four pixels wide, two high and four bytes each, 32 bytes in all; the shade fills the
        // alpha channel too.
        var rgba = new byte[4 * 2 * 4];
        Array.Fill(rgba, shade);
        using var file = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        var components = StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
        switch (format)
        {
            case "png": writer.WritePng(rgba, 4, 2, components, file); break;
            case "bmp": writer.WriteBmp(rgba, 4, 2, components, file); break;
            case "tga": writer.WriteTga(rgba, 4, 2, components, file); break;
            default: writer.WriteJpg(rgba, 4, 2, components, file, 90); break;
        }

        return file.ToArray();
    }

    /// <summary>
    /// No address is registered because FilePath only judges the name. The backslash case matters
    /// on systems where a backslash is an ordinary character in a file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b.png")]
    [InlineData("a\\b.png")]
    [InlineData("/etc/passwd")]
    public void A_file_name_that_is_not_a_plain_name_has_no_file(string name) => Assert.Null(Helper(new WebAnswers()).FilePath(name));

    [Fact]
    public void An_empty_list_finishes_at_once_and_a_missing_image_has_no_bytes()
    {
        var helper = Helper(new WebAnswers());
        // No frame is run here, so the task must already be complete when the call returns.
        Assert.True(helper.DoDownloadAllCloudImage().IsCompleted);
        Assert.True(helper.Finished);
        Assert.Null(helper.GetWebImage("none.png"));
    }

    /// <summary>
    /// Pairs of the served text and the expected code. In the document type case the entity would
    /// expand to FR, so a null result shows that the document was refused and not merely read as
    /// empty.
    /// </summary>
    public static TheoryData<string?, string?> Answers => new()
    {
        { "<Response><countrycode>DE</countrycode><city>Berlin</city></Response>", "DE" },
        { "<Response><city>Berlin</city></Response>", null },
        { "<Response><countrycode></countrycode></Response>", null },
        { "not xml", null },
        // A document type is refused, so the answer cannot expand entities or pull in files.
        { "<!DOCTYPE r [<!ENTITY e \"FR\">]><r><countrycode>&e;</countrycode></r>", null },
        // No answer at all: the request fails.
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_country_lookup_gives_the_first_code_or_none_with_one_failure_callback(string? answer, string? code)
    {
        var web = new WebAnswers();
        if (answer is not null)
        {
            web.Answer("https://geo.test/xml", answer);
        }

        GetLocationByIPAddress.Address = "https://geo.test/xml";
        GetLocationByIPAddress.Http = web;
        var failures = 0;

        // The time limit turns a lookup that never completes into a failed test instead of a
        // blocked run.
        var found = await GetLocationByIPAddress.GetCountryCodeAsync(() => failures++).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(code, found);
        // The callback runs once when there is no code and not at all when one is found.
        Assert.Equal(code is null ? 1 : 0, failures);
        // One request in every case, so a failed lookup is not tried again.
        Assert.Single(web.Asked);
    }

    /// <summary>
    /// Sets the folder, the handler and the list before the caller starts a download. The images
    /// are handled under the WebImages folder inside pathHeader, which is where the tests look for
    /// them.
    /// </summary>
    private HttpImageHelper Helper(WebAnswers web, params HttpImageHelper.WebImage[] images)
    {
        var helper = _host.Scenes.CreateObject("WebImages").AddComponent<HttpImageHelper>();
        helper.pathHeader = _data;
        helper.Http = web;
        helper.targetImages = images;
        return helper;
    }
}
