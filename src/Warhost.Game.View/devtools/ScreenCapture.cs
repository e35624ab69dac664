#if DEVTOOLS
using System.Globalization;
using System.Numerics;
using Warhost.Engine.Logging;
using Warhost.Engine.Rendering;

namespace Warhost.DevTools;

/// <summary>
/// The high-resolution screenshot of the battle camera for store art and map plans: one frame drawn off screen at
/// <see cref="ResolutionX"/> x <see cref="ResolutionY"/>, saved as PNG in the data folder's "screenshots" folder,
/// with the ground points under its two corners noted for lining captures up.
/// </summary>
[FormerName("ScreenCapture_QN")]
public sealed class ScreenCapture
{
    public const string FolderName = "screenshots";
    public const string LogCategory = "DevTools";

    private readonly Camera _camera;
    private readonly string _dataFolder;

    public ScreenCapture(Camera camera, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _camera = camera;
        _dataFolder = Path.GetFullPath(dataFolder);
    }

    public int ResolutionX { get; set; } = 6144;

    public int ResolutionY { get; set; } = 4096;

    /// <summary>Tile counts across and down; kept for the capture settings, no capture reads them.</summary>
    public int TileX { get; set; } = 3;

    public int TileY { get; set; } = 2;

    /// <summary>The ground point under the capture's upper-left corner: "x , 0 , z".</summary>
    [FormerName("FirstTileUpperLeftConner")]
    public string FirstTileUpperLeftCorner { get; private set; } = "";

    /// <summary>The ground point under the capture's lower-right corner.</summary>
    [FormerName("LastTileDownRightConner")]
    public string LastTileDownRightCorner { get; private set; } = "";

    /// <summary>Depth-buffer bits of the off-screen picture; 0 draws it without depth.</summary>
    public int Depth { get; set; } = 32;

    /// <summary>The last captured picture; none before the first capture.</summary>
    [FormerName("mTexture")]
    public TextureData? Picture { get; private set; }

    /// <summary>Where the last capture was written; none before the first.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Raised after each capture is written, with its path.</summary>
    public event Action<string>? Saved;

    /// <summary>The folder captures go to: always inside the data folder.</summary>
    public string Folder => Path.Combine(_dataFolder, FolderName);

    /// <summary>
    /// Draws the camera's next frame off screen and saves it once it is read back. A disabled camera draws nothing:
    /// the previous picture is saved again (and nothing at all before the first capture).
    /// </summary>
    public void TakeAPhotoAndSave()
    {
        if (!_camera.Enabled)
        {
            if (Picture is { } previous)
            {
                Save(previous, DateTime.Now);
            }
            else
            {
                Log.Warning(LogCategory, "The camera is off and nothing was captured yet: no screenshot saved.");
            }

            return;
        }

        var target = new RenderTexture("ScreenCapture", ResolutionX, ResolutionY, hasDepth: Depth > 0);
        var before = _camera.TargetTexture;
        target.ReadBack = pixels =>
        {
            _camera.TargetTexture = before;
            Picture = pixels;
            Save(pixels, DateTime.Now);
        };
        _camera.TargetTexture = target;
    }

    /// <summary>Writes <paramref name="picture"/> as PNG, named by the local time's ticks; two captures never share a name.</summary>
    public string Save(TextureData picture, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Directory.CreateDirectory(Folder);
        var ticks = now.Ticks;
        string path;
        while (File.Exists(path = Path.Combine(Folder, ticks.ToString(CultureInfo.InvariantCulture) + ".png")))
        {
            ticks++;
        }

        var rgba = new byte[picture.Pixels.Length * 4];
        Buffer.BlockCopy(picture.Pixels, 0, rgba, 0, rgba.Length);
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            new StbImageWriteSharp.ImageWriter().WritePng(rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        }

        Log.Info(LogCategory, "Screenshot saved: " + path);
        LastPath = path;
        LogOutPosition();
        Saved?.Invoke(path);
        return path;
    }

    /// <summary>Notes the ground points (height 0) under the upper-left and lower-right corners; a corner that sees no ground keeps its old value.</summary>
    [FormerName("logOutPosition")]
    public void LogOutPosition()
    {
        if (_camera.ViewportToPlane(new Vector2(0f, 1f), 0f, out var upperLeft))
        {
            FirstTileUpperLeftCorner = GroundPoint(upperLeft);
        }

        if (_camera.ViewportToPlane(new Vector2(1f, 0f), 0f, out var lowerRight))
        {
            LastTileDownRightCorner = GroundPoint(lowerRight);
        }

        Log.Info(LogCategory, $"Screenshot corners: {FirstTileUpperLeftCorner} to {LastTileDownRightCorner}");
    }

    private static string GroundPoint(Vector3 point) =>
        point.X.ToString("G7", CultureInfo.InvariantCulture) + " , 0 , " + point.Z.ToString("G7", CultureInfo.InvariantCulture);
}
#endif
