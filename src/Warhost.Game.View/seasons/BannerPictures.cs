using Warhost.Engine.Ui;

namespace Warhost.Seasons;

/// <summary>
/// The tournament banners' pictures by asset key ("banner_3_bg", "banner_3_fg", ...), all in one atlas read off the
/// main thread the first time a key is asked for. An unknown key gives none.
/// </summary>
public static class BannerPictures
{
    public const string Atlas = "KrelBanners";

    public static async Task<Sprite?> LoadAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var atlas = await Task.Run(static () => SpriteAtlas.Load(Atlas)).ConfigureAwait(true);
        return atlas?.GetSprite(key);
    }
}
