using System.Globalization;
using Pellwick;

namespace VLMSaves;

/// <summary>
/// The season calendar: from its start, seasons of <see cref="seasonDays"/> days follow each other, numbered from
/// <see cref="seasonStartNum"/>, cycling through the content ids of <see cref="configSchedule"/>.
/// </summary>
public sealed class SeasonSchedule : RemoteConfig<SeasonSchedule>
{
    public int scheduleStartMonth;
    public int scheduleStartDay;
    public int scheduleStartYear;
    public int scheduleStartHour;
    public int seasonStartNum;
    public int seasonDays;
    public string[] configSchedule = [];

    public override bool CheckEqual(SeasonSchedule other) =>
        other is not null && other.configSchedule.AsSpan().SequenceEqual(configSchedule)
        && other.scheduleStartMonth == scheduleStartMonth && other.scheduleStartDay == scheduleStartDay
        && other.scheduleStartYear == scheduleStartYear && other.scheduleStartHour == scheduleStartHour
        && other.seasonStartNum == seasonStartNum && other.seasonDays == seasonDays;

    public override string ToString() => base.ToString()
        + " :: scheduleStartMonth = " + Text(scheduleStartMonth) + " :: scheduleStartDay = " + Text(scheduleStartDay)
        + " :: scheduleStartYear = " + Text(scheduleStartYear) + " :: scheduleStartHour = " + Text(scheduleStartHour)
        + " :: seasonStartNum = " + Text(seasonStartNum) + " :: seasonDays = " + Text(seasonDays);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
