/*
 * Checks the season records as plain data: level lookup, the JSON round trip, field-by-field
 * equality and the starting progress. Season builds content with a set number of levels per
 * chapter and rewards derived from the level number, so a wrong lookup shows as a wrong amount.
 * The equality tests build two equal objects from the same arguments and then change one place at
 * a time. Nothing here needs the engine host or a server.
 */
using VLMSaves;
using Warhost.Config.Tables;
using Warhost.Seasons;

namespace Warhost.Game.Tests.Seasons;

public sealed class SeasonRecordTests
{
    private static SeasonData Season(params int[] levelsPerChapter)
    {
        // The counter runs on across chapters, so the gold of level n is 100 × n. Initialisers run
        // in written order: dropData raises the counter and additionalDropdata then uses the
        // raised value, so swapping the two would put the gems one level behind.
        var level = 0;
        return new SeasonData
        {
            ATeamData = new SeasonData.TeamData { FiveDayWinCount = 40, TenDayWinCount = 48, FifteenDayWinCount = 55 },
            WinnerTeamPrize = new DropData(ShopConfig.CurrencyType.Gem, 0, 150, 0),
            chapterDatas = [.. levelsPerChapter.Select((n, c) => new SeasonData.SeasonChapterData
            {
                bgResourcePath = "bg" + c,
                storyData = new SeasonData.StoryData { storyNameLocCode = 8200 + c, storyBodyLocCode = 8210 + c },
                levelDatas = [.. Enumerable.Range(0, n).Select(_ => new SeasonData.LevelAwardData
                {
                    dropData = new DropData(ShopConfig.CurrencyType.Gold, 0, 100 * ++level, 0),
                    additionalDropdata = new DropData(ShopConfig.CurrencyType.Gem, 0, level, 0),
                })],
            })],
        };
    }

    [Theory]
    [InlineData(4, 400)] // first level of the second chapter
    [InlineData(9, 900)] // last level of the third
    [InlineData(1, 100)]
    [InlineData(10, null)]
    [InlineData(0, null)]
    [InlineData(-3, null)]
    public void Levels_count_across_chapters_from_1(int level, int? gold)
    {
        // Chapters of 3, 2 and 4 levels make 9 in all. Level 4 is past the first three, so it is
        // the second chapter's first and gives 400. Outside 1 to 9 the lookup returns null instead
        // of throwing.
        Assert.Equal(gold, Season(3, 2, 4).GetLevelData(level)?.dropData.count);
    }

    [Fact]
    public void Content_survives_its_json_and_reads_missing_fields_as_their_defaults()
    {
        var season = Season(3, 2);
        var copy = SeasonData.LoadJSON(season.ToString());
        Assert.True(copy.CheckEqual(season));
        Assert.Equal(5, copy.LevelCount);
        Assert.Equal("bg1", copy.chapterDatas[1].bgResourcePath);

        // The JSON leaves out progressPerWin, which must come back as the default constant and not
        // as zero.
        var sparse = SeasonData.LoadJSON("""{"chapterDatas":[],"ATeamData":{"FiveDayWinCount":1,"TenDayWinCount":2,"FifteenDayWinCount":3}}""");
        Assert.Equal(SeasonData.DefaultProgressPerWin, sparse.progressPerWin);
        Assert.Equal(3, sparse.ATeamData!.FifteenDayWinCount);
    }

    [Fact]
    public void Content_differing_anywhere_compared_is_not_equal()
    {
        var a = Season(2, 2);
        Assert.True(a.CheckEqual(Season(2, 2)));
        // The changes reach into chapters, levels, story, prizes and team data, and include a
        // shorter list and a null, which a comparison could get wrong without failing on plain
        // values.
        Action<SeasonData>[] changes =
        [
            s => s.chapterDatas[1].bgResourcePath = "other",
            s => s.chapterDatas[0].levelDatas[1].additionalDropdata.count++,
            s => s.chapterDatas[0].storyData!.storyBodyLocCode++,
            s => s.progressPerWin++,
            s => s.WinnerTeamPrize.typeID++,
            s => s.ATeamData!.TenDayWinCount++,
            s => s.chapterDatas[1].levelDatas.RemoveAt(0),
            s => s.ATeamData = null,
        ];
        foreach (var change in changes)
        {
            var b = Season(2, 2);
            change(b);
            Assert.False(a.CheckEqual(b));
            // Compared both ways round, since a null or a shorter list may be on either side.
            Assert.False(b.CheckEqual(a));
        }
    }

    [Fact]
    public void The_calendar_and_team_pool_compare_every_field_and_the_calendar_prints_its_numbers()
    {
        // Each call makes a new object with its own list, so equality here can only come from
        // comparing contents. The start hour is not set and prints as 0.
        SeasonSchedule Calendar() => new() { scheduleStartYear = 2026, scheduleStartMonth = 1, scheduleStartDay = 5, seasonStartNum = 1, seasonDays = 28, configSchedule = ["a", "b"] };
        Assert.True(Calendar().CheckEqual(Calendar()));
        var other = Calendar();
        other.configSchedule = ["a", "c"];
        Assert.False(Calendar().CheckEqual(other));
        Assert.EndsWith(":: scheduleStartMonth = 1 :: scheduleStartDay = 5 :: scheduleStartYear = 2026 :: scheduleStartHour = 0 :: seasonStartNum = 1 :: seasonDays = 28", Calendar().ToString(), StringComparison.Ordinal);

        SeasonTeamConfig Pool() => new() { name1LocValues = [1], flagImageNames = ["f"], troopBoosts = [new TroopBoostConfig { troopType = TroopType.archer, boostAmount = 0.1f }] };
        Assert.True(Pool().CheckEqual(Pool()));
        var boosted = Pool();
        // The change is inside a list element, so comparing the list's length or references would
        // not find it.
        boosted.troopBoosts[0].boostAmount = 0.2f;
        Assert.False(Pool().CheckEqual(boosted));
    }

    [Fact]
    public void Fresh_progress_reserves_room_but_holds_no_flags_and_the_first_start_value_has_no_season()
    {
        var fresh = SeasonSaveData.DefaultData(Season(10, 10), "season_2", "cfg");
        Assert.Equal(("season_2", "cfg", 1, 1, 0, 0, false), (fresh.seasonID, fresh.seasonConfigID, fresh.currentLevel, fresh.currentChapter, fresh.currentScore, fresh.joinedIndex, fresh.isPurchased));
        Assert.Equal((0, 0, 0), (fresh.awardFlags.Count, fresh.additionalAwardFlags.Count, fresh.storyReadFlags.Count));
        // Room is reserved for one more than the 20 levels, but the lists are still empty: reading
        // a flag by index before adding it would throw.
        Assert.Equal(21, fresh.awardFlags.Capacity);

        // Null content must be accepted, giving progress with no season instead of an exception.
        var first = SeasonSaveData.DefaultData(null, "", "");
        Assert.Equal("", first.seasonID);
        Assert.Empty(first.awardFlags);
    }
}
