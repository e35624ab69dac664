using System.Globalization;
using Pellwick;

namespace VLMSaves;

/// <summary>
/// One weekly slot of a live event: the weekday and earliest hour it opens, the width of the random start delay
/// (after loading: the delay drawn), how many hours it runs, the event's kind by name and the teaser hour (0 none).
/// </summary>
public sealed class LiveOpEventSchedule : RemoteConfig<LiveOpEventSchedule>
{
    public int startWeekDay;
    public int startHour;
    public int range;
    public float activeHours;
    public string configSchedule = "";
    public int teaserStartHour;

    public override bool CheckEqual(LiveOpEventSchedule other) =>
        other is not null && other.startWeekDay == startWeekDay && other.startHour == startHour && other.range == range
        && other.activeHours == activeHours && other.teaserStartHour == teaserStartHour;

    public override string ToString() => base.ToString()
        + " :: startWeekDay = " + Text(startWeekDay) + " :: startHour = " + Text(startHour) + " :: range = " + Text(range)
        + " :: activeHours = " + activeHours.ToString(CultureInfo.InvariantCulture) + " :: configSchedule = " + configSchedule
        + " :: teaserStartHour = " + Text(teaserStartHour);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
