using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// The frame-by-frame animations of the "Flipbooks" atlas (built by tools/sprites/build_flipbooks.py): frames are
/// sprites named animation + "_" + frame number.
/// </summary>
public static class UiFlipbooks
{
    public const string Atlas = "Flipbooks";
    public const float FramesPerSecond = 16f;

    /// <summary>The announcement's flash: once, then the halo.</summary>
    public const string AnnounceBurst = "announce_burst";

    /// <summary>The announcement's halo, looping.</summary>
    public const string AnnounceHalo = "announce_halo";

    /// <summary>The frames of an animation in order; none when the atlas lacks it.</summary>
    public static List<Sprite> Frames(string animation)
    {
        var frames = new List<Sprite>();
        if (SpriteAtlas.Load(Atlas) is not { } atlas)
        {
            return frames;
        }

        // The frame after the last is looked for, not asked for: asking would report it missing.
        for (var i = 0; ; i++)
        {
            var name = animation + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!atlas.Contains(name) || atlas.GetSprite(name) is not { } sprite)
            {
                break;
            }

            frames.Add(sprite);
        }

        return frames;
    }

    /// <summary>
    /// An image on <paramref name="node"/> that plays <paramref name="clips"/> in order from its first frame, through
    /// a sequencer; clips whose frames are missing are left out, so the rest still plays.
    /// </summary>
    public static SpineUISequencer Sequence(RectTransform node, params SpineUISequencer.SpineAnimClip[] clips)
    {
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        var player = node.AddComponent<FlipbookPlayer>();
        foreach (var clip in clips)
        {
            if (!player.AnimationState.HasAnimation(clip.name) && Frames(clip.name) is { Count: > 0 } frames)
            {
                player.AddAnimation(clip.name, frames, FramesPerSecond);

                // Until the first step the image shows where the sequence starts.
                image.Sprite ??= frames[0];
            }
        }

        image.Enabled = image.Sprite is not null;
        var sequencer = node.AddComponent<SpineUISequencer>();
        sequencer.spineUIPlayer = player;
        sequencer.clips = [.. clips.Where(c => player.AnimationState.HasAnimation(c.name))];
        sequencer.playWhenStart = true;
        return sequencer;
    }
}
