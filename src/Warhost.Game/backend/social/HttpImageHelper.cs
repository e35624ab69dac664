using Pellwick.Services;
using Warhost.Engine.Logging;
using Warhost.Engine.Scenes;
using Warhost.Engine.Storage;

namespace Warhost.Backend.Social;

/// <summary>
/// A folder of images downloaded from the web, under the app's data folder: a configured list is downloaded one
/// image after another, and an image already on disk is never fetched again. File names come from the list, but
/// are used only when they are plain names inside the folder. Each file holds a PNG, whatever format the image came
/// in; a download past <see cref="Pellwick.ReplyLimits.ImageBytes"/>, or one that decodes past
/// <see cref="Pellwick.ReplyLimits.ImagePixels"/>, is refused.
/// </summary>
public sealed class HttpImageHelper : Component
{
    public const string fileFolder = "/WebImages/";

    private const string LogCategory = "WebImages";
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>An image of the list: the file it is kept in and where it is downloaded from.</summary>
#pragma warning disable IDE1006 // The names are the object template's.
    public sealed record WebImage(string fileName, string url);
#pragma warning restore IDE1006

    /// <summary>The first helper made; cleared when it is destroyed.</summary>
    public static HttpImageHelper? Inst { get; private set; }

    public IReadOnlyList<WebImage> targetImages { get; set; } = [];

    /// <summary>The app's data folder the image folder lives in.</summary>
    public string pathHeader { get; set; } = Pellwick.ServerConfig.DataFolder ?? ".";

    /// <summary>Sends the downloads; set by the host (tests give an in-memory handler).</summary>
    public HttpMessageHandler Http { get; set; } = new HttpClientHandler();

    /// <summary>
    /// Turns a downloaded image into PNG bytes; none when it cannot. A PNG is kept as it came; JPEG, BMP, GIF, TGA
    /// and the other formats the decoder reads are written again as PNG.
    /// </summary>
    public Func<byte[], byte[]?> ToPng { get; set; } = ConvertToPng;

    /// <summary>The PNG of an image in any format the decoder reads; none when it reads none or is too large.</summary>
    public static byte[]? ConvertToPng(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            if (StbImageSharp.ImageInfo.FromStream(input) is not { } info || (long)info.Width * info.Height > Pellwick.ReplyLimits.ImagePixels)
            {
                return null;
            }

            if (bytes.AsSpan().StartsWith(PngSignature))
            {
                return bytes;
            }

            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            using var png = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            return png.ToArray();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            // The decoder says a file it cannot read this way.
            return null;
        }
    }

    /// <summary>The list download is complete.</summary>
    public bool Finished { get; private set; }

    /// <summary>One image download is running.</summary>
    public bool downloading { get; private set; }

    /// <summary>The PNG bytes of a downloaded image, for the views to make a texture of; none when it is missing.</summary>
    public byte[]? GetWebImage(string fileName)
    {
        if (FilePath(fileName) is not { } path || !File.Exists(path))
        {
            Log.Warning(LogCategory, "the image isn't downloaded.......");
            return null;
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>Downloads one image unless its file exists already (an existing file is never refreshed).</summary>
    public async Task DownloadCloudImage(string url, string fileName)
    {
        downloading = false;
        if (FilePath(fileName) is not { } path)
        {
            Log.Warning(LogCategory, "An image file name that is not a plain name was refused: " + fileName);
            return;
        }

        if (File.Exists(path))
        {
            Log.Info(LogCategory, path + " exists!");
            return;
        }

        await DownloadImage(url, path).ConfigureAwait(true);
    }

    /// <summary>Downloads the whole list, one after another; <see cref="Finished"/> is set at the end, whatever failed.</summary>
    public Task DoDownloadAllCloudImage()
    {
        Directory.CreateDirectory(Folder);
        Finished = false;
        downloading = false;
        return DownloadAll();
    }

    /// <summary>The file of an image; none unless the name is a plain file name that stays inside the folder.</summary>
    public string? FilePath(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || fileName.Contains('/', StringComparison.Ordinal) || fileName.Contains('\\', StringComparison.Ordinal) || Path.GetFileName(fileName) != fileName)
        {
            return null;
        }

        var folder = Path.GetFullPath(Folder);
        var path = Path.GetFullPath(Path.Combine(folder, fileName));
        return Path.GetDirectoryName(path) == folder.TrimEnd(Path.DirectorySeparatorChar) ? path : null;
    }

    protected override void OnCreated() => Inst ??= this;

    protected override void OnDestroyed()
    {
        if (Inst == this)
        {
            Inst = null;
        }
    }

    private string Folder => Path.Combine(pathHeader, fileFolder.Trim('/'));

    private async Task DownloadAll()
    {
        try
        {
            foreach (var image in targetImages)
            {
                await DownloadCloudImage(image.url, image.fileName).ConfigureAwait(true);
            }
        }
        finally
        {
            Finished = true;
        }
    }

    private async Task DownloadImage(string url, string path)
    {
        downloading = true;
        try
        {
            using var client = Pellwick.ReplyLimits.Client(Http, Pellwick.ReplyLimits.ImageBytes, disposeHandler: false);
            using var response = await client.GetAsync(new Uri(url), HttpCompletionOption.ResponseContentRead).ConfigureAwait(true);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(true);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning(LogCategory, "HTTP " + (int)response.StatusCode + ": " + System.Text.Encoding.UTF8.GetString(body));
                return;
            }

            if (ToPng(body) is not { } png)
            {
                Log.Warning(LogCategory, "The image from " + url + " could not be read as an image, or it is too large: ");
                return;
            }

            AtomicFile.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogCategory, e.Message + ": ");
        }
        finally
        {
            downloading = false;
            Log.Info(LogCategory, "texture is from http!");
        }
    }
}
