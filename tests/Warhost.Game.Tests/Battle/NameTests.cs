/*
 * Checks the names and words a battle shows: the player list, the stored default name, random
 * strings and kill-streak texts. Where results are random, the test repeats the draw and asserts
 * rules that hold for each result instead of exact values.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class NameTests
{
    [Fact]
    public void The_name_list_holds_the_local_player_and_twelve_distinct_bot_rows()
    {
        using var battle = new BattleFixture();
        for (var run = 0; run < 20; run++)
        {
            battle.Manager.ShuffleNameList();
            var names = battle.Manager.PlayerNameList;
            Assert.Equal(battle.Manager.GetLocalPlayerName(), names[0]!.nick_name);
            var bots = names.Skip(1).ToList();
            // Comparing by reference counts separate table rows, even if two rows hold equal text.
            Assert.Equal(12, bots.Distinct(ReferenceEqualityComparer.Instance).Count());
            Assert.All(bots, b => Assert.Contains(b, NickNameConfig.It.GetAllData().Take(ResourceManager.NickNameRowsDrawn)));
        }

        // The valid indices are 0 to 12, the player and twelve bots, so 13 and -1 are the nearest
        // ones outside and give the shared default row.
        Assert.Same(NickNameConfig.NickName.Default, battle.Manager.GetPlayerName(13));
        Assert.Same(NickNameConfig.NickName.Default, battle.Manager.GetPlayerName(-1));
    }

    [Fact]
    public void The_default_name_is_made_once_and_stored()
    {
        using var battle = new BattleFixture();
        var name = battle.Manager.GetDefaultPlayerName();
        Assert.Equal(name, battle.Host.Preferences.GetString(ResourceManager.LocalPlayerNameKey, ""));
        Assert.Equal(name, battle.Manager.GetDefaultPlayerName());
        // Dropping the last seven characters must leave an underscore at the end, so it stands
        // eighth from the end of the name.
        Assert.EndsWith("_", name[..^7]);
    }

    [Theory]
    [InlineData(8, true, true, "")]
    [InlineData(20, false, false, "AB")]
    [InlineData(0, true, true, "")]
    [InlineData(5, false, false, "")]
    public void Random_texts_use_their_alphabet_but_never_its_last_character(int length, bool digits, bool lower, string custom)
    {
        // The order of the parts matters, because the excluded character is the last of the joined
        // text: "AB" alone leaves only "A", and digits with lowercase letters leave out "z".
        var alphabet = custom + (digits ? "0123456789" : "") + (lower ? "abcdefghijklmnopqrstuvwxyz" : "");
        for (var i = 0; i < 50; i++)
        {
            var text = ResourceManager.GetRandomString(length, digits, lower, custom);
            Assert.Equal(alphabet.Length == 0 ? 0 : length, text.Length);
            // With an empty alphabet the text is empty too, so the lambda does not run; the slice
            // would throw there.
            Assert.All(text, c => Assert.Contains(c, alphabet[..^1]));
        }
    }

    [Theory]
    [InlineData(0, 83)]
    [InlineData(8, 91)]
    [InlineData(12, 91)]
    [InlineData(40, 91)]
    [InlineData(-3, 83)]
    public void Kill_streak_words_hold_at_the_ends_of_their_table(int kills, int textId)
    {
        using var battle = new BattleFixture();
        Assert.Equal(LanguageConfig.It.Get(textId), battle.Manager.GetKillNumString(kills));
    }
}
