using Pellwick;

namespace VLMSaves;

/// <summary>The texts of one live-event kind: its pop-up and its two reminders.</summary>
public sealed class LiveOpEventConfig : RemoteConfig<LiveOpEventConfig>
{
    public liveOpEventTypes eventTypes;
    public int titleIndex;
    public int contentIndex;
    public int notificationIndex;
    public int teaserNoteIndex;

    public override bool CheckEqual(LiveOpEventConfig other) =>
        other is not null && other.titleIndex == titleIndex && other.contentIndex == contentIndex && other.teaserNoteIndex == teaserNoteIndex;

    public override string ToString() => base.ToString() + " :: title = " + eventTypes;
}
