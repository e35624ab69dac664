/*
 * Checks the progression and economy tables of a loaded set: technologies, team buffs, wild
 * armies, bot names, player levels, shop, offers, chests and icons, and at the end the text ids.
 * Its Check methods are steps of CheckAll and share the tables and the problem list with the other
 * steps. A broken rule is added to that list through Need, Ref or Rows and the walk goes on, so
 * one run can report many faults in the data. FirstRankOf and LeadingDigit serve the chest and
 * reward-code rules.
 */
using Warhost.Config.Tables;

namespace Warhost.Config;

public static partial class TableCheck
{
    private sealed partial class SetRules
    {
        private const int LevelCount = 100;
        /// <summary>
        /// Finishing places count from 0, so RankSettle must hold rows 0 to 12.
        /// </summary>
        private const int MaxPlaces = 13;
        private const int ChestQualities = 5;
        private const int NamesDrawn = 1000;
        private const int TutorialRivals = 3;

        /// <summary>
        /// The second argument of Range is a count: 21 ids from 15 are 15 to 35, which with the six
        /// single ids makes 27 required offers.
        /// </summary>
        private static readonly int[] FixedOffers =
            [1, 4, 40, 41, 42, 38, .. Enumerable.Range(15, 21)];

        /// <summary>
        /// Looked up in a set that ignores case, so the capitals here need not match those in the
        /// table.
        /// </summary>
        private static readonly string[] FixedProductNames = ["starter_pack_elite", "2_OFFline_Gold_Forever"];

        private void CheckSmallTables()
        {
            foreach (var tech in t.Technologies.GetAllData())
            {
                var from = $"TechnologyConfig_New {tech.ID}";
                Ref(t.Icons, tech.IconID, from);
                Ref(t.Soldiers, tech.AffixTargetSoldierID, from);
                Ref(t.Buffs, tech.AffixBuffID, from);
                Text(tech.NameID, from);
                Text(tech.DescID, from);
                Text(tech.AffixDescID, from);
            }

            foreach (var buff in t.TeamBuffs.GetAllData())
            {
                var from = $"TeamBuff {buff.ID}";
                Ref(t.Icons, buff.iconID, from);
                Ref(t.Buffs, buff.buffID, from);
                Text(buff.nameID, from);
            }

            // An empty table would pass the loop below without a word, so the row count is checked
            // on its own.
            Need(t.Wild.Length() > 0, "WildConfig has no rows");
            foreach (var wild in t.Wild.GetAllData())
            {
                var sum = 0f;
                foreach (var group in wild.soldierTypeAddProbabilities)
                {
                    Need(group.SoldierType is >= 1 and <= SoldierSlots, $"WildConfig {wild.ArmID}: soldier kind {group.SoldierType} is not a slot 1 to 5");
                    sum += group.SoldierTypeProbability;
                }

                // Float sums are rarely exact, hence the tolerance: 0.3 + 0.3 + 0.4 passes, 0.3 +
                // 0.3 + 0.3 is reported. An arm with no kinds adds up to 0 and is reported too.
                Need(Math.Abs(sum - 1f) < 0.001f, $"WildConfig {wild.ArmID}: kind chances add up to {sum}, not 1");
            }

            // The 1000 in the message is typed out, so it has to change together with NamesDrawn.
            Need(t.NickNames.Length() >= NamesDrawn, $"nick_name has {t.NickNames.Length()} rows, bots draw from the first 1000");
            foreach (var name in t.NickNames.GetAllData())
            {
                Need(name.nick_name.Length > 0, "nick_name holds an empty name");
            }

            Rows(t.RankSettle, Enumerable.Range(0, MaxPlaces), "a finishing place");
        }

        /// <summary>
        /// Levels and AI rows refer to each other: a level lists AI ids and an AI row names a
        /// level. Both directions are checked here, after the plain row counts.
        /// </summary>
        private void CheckLevels()
        {
            Rows(t.Levels, Enumerable.Range(1, LevelCount), "a player level");
            // An AI item is a position, counted from 1, in the spell list of a race, so it must
            // fit the shortest list. With 12, 10 and 11 spells, position 10 passes and 11 is
            // reported.
            var smallestRaceSpells = Enumerable.Range(1, RaceCount)
                .Min(race => SpellConfig.GetDatasByRace(race, t.Spells.GetAllData()).Count);
            foreach (var level in t.Levels.GetAllData())
            {
                var from = $"LevelConfig {level.ID}";
                Need(level.up_score > 0, $"{from}: up_score {level.up_score} must be above 0, or the score ladder never ends");
                // There is one more place than there are AI armies, hence the + 1: 12 armies need
                // at least 13 scores. Extra scores are accepted.
                Need(level.AI.Length > 0 && level.SortScores.Length >= level.AI.Length + 1,
                    $"{from}: needs AI armies and one score per finishing place");
                foreach (var ai in level.AI)
                {
                    Ref(t.AIArgs, ai, from);
                }

                // The two lists are read side by side, an item with the level at the same index,
                // so a shorter one would leave an item without its level.
                Need(level.AICanUseItems.Length == level.AIItemLevels.Length, $"{from}: AI items and their levels differ in length");
                foreach (var item in level.AICanUseItems)
                {
                    Need(item >= 1 && item <= smallestRaceSpells, $"{from}: AI item position {item} is outside every race's spells");
                }

                Need(level.EnchantmentLevels.Length <= RuneSlots, $"{from}: more rune levels than rune slots");
                Need(level.MaxGetTroopType >= 1, $"{from}: Max#ofdrops must be at least 1");
                Need(level.name.Length > 0, $"{from}: needs a badge sprite name");
                foreach (var award in level.AwardArg1.Concat(level.AwardArg2))
                {
                    Ref(t.ShopData, award, from);
                }
            }

            // The pattern is false for a null list as well, so that is reported like a list that
            // is too short.
            Need(t.Levels.GetData(1).AI is { Length: >= TutorialRivals }, "LevelConfig 1 needs three AI entries for the tutorial battle");

            var aiRows = t.AIArgs.Length();
            // Asking for as many ids as there are rows uncovers a gap: rows 1, 2 and 4 give a
            // count of 3, and id 3 is found missing.
            Rows(t.AIArgs, Enumerable.Range(1, aiRows), "AI ids run from 1 without gaps, for the difficulty offset");
            foreach (var ai in t.AIArgs.GetAllData())
            {
                Ref(t.Levels, ai.level, $"AIArgConfig {ai.ID}");
                Need(ai.levels.Length >= SoldierSlots, $"AIArgConfig {ai.ID}: needs a soldier level for each of the five slots");
            }
        }

        private void CheckShopAndOffers()
        {
            foreach (var data in t.ShopData.GetAllData())
            {
                // The first decimal digit of a reward code is its kind, so 7012 is of kind 7. Code
                // 0 and codes that start with 9 name no kind and are refused.
                var kind = LeadingDigit(data.Type);
                Need(kind is >= 1 and <= 8 && data.Count > 0, $"ShopDataConfig {data.ID}: code {data.Type} or count {data.Count} names no reward");
            }

            foreach (var item in t.Shop.GetAllData())
            {
                var from = $"ShopConfig {item.ID}";
                Ref(t.Icons, item.IconID, from);
                Ref(t.ShopData, item.GainDatas, from);
                Need(item.ExpandType.Count == item.ExpandCount.Length, $"{from}: price kinds and prices differ in length");
                Text(item.descID, from);
            }

            foreach (var chestRow in new[] { 12, 16 })
            {
                // A missing row stops at the null test. A missing reward row counts as code 0,
                // whose leading digit is 0 and not 7, so both end as a problem instead of an
                // exception.
                var item = t.Shop.GetData(chestRow);
                Need(item is not null && item.ShopType == ShopConfig.ShopType.Chest
                    && LeadingDigit(t.ShopData.GetData(item.GainDatas)?.Type ?? 0) == 7,
                    $"ShopConfig {chestRow} must be a chest cell (free chest and win-count chest)");
            }

            Rows(t.Offers, FixedOffers, "an offer the shop, the tutorial or the end panel opens by id");
            // Ignores case, so two product ids that differ only in capitals count as repeated.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var offer in t.Offers.GetAllData())
            {
                var from = $"SperShopConfig {offer.ID}";
                // Add returns false for an id already in the set, which is how a repeat is found.
                // The emptiness test comes first, so an empty id never enters the set.
                Need(offer.IapName.Length > 0 && names.Add(offer.IapName), $"{from}: product id \"{offer.IapName}\" is empty or repeated");
                Need(offer.GainDatas.Length > 0, $"{from}: gives nothing");
                foreach (var gain in offer.GainDatas)
                {
                    Ref(t.ShopData, gain, from);
                }
            }

            // Has to follow the loop above, which fills the set of names.
            foreach (var product in FixedProductNames)
            {
                Need(names.Contains(product), $"SperShopConfig has no offer for the product \"{product}\"");
            }
        }

        private void CheckChests()
        {
            foreach (var chest in t.Chests.GetAllData())
            {
                var from = $"ChestBoxConfig {chest.ID}";
                Ref(t.Icons, chest.IconID, from);
                Text(chest.DescID, from);
                Need(chest.AllGetDropDataIDs.Length > 0, $"{from}: drops nothing");
                // The three sources of drops obey the same rule, so they are joined into one
                // sequence. An extra drop of 0 means none, as Ref skips it.
                foreach (var id in chest.AllGetDropDataIDs.Concat(chest.OrGetDropDataIDs).Append(chest.ExtraDrop_Faction1))
                {
                    Ref(t.ChestDrops, id, from);
                }
            }

            for (var quality = 1; quality <= ChestQualities; quality++)
            {
                // One comparison covers two cases: a quality whose first row starts at rank 2 or
                // later, and a quality with no row, for which FirstRankOf gives int.MaxValue.
                Need(FirstRankOf(quality) <= 1,
                    $"ChestBoxConfig: quality {quality} needs a row from level 1");
            }

            foreach (var drop in t.ChestDrops.GetAllData())
            {
                var from = $"ChestDropData {drop.ID}";
                // Type, count and weight of a drop share an index, so the three lists must be
                // equally long. Weights such as 0, 0, 0 are refused, because a weighted pick would
                // have nothing to choose from.
                Need(drop.DropTypes.Length > 0 && drop.DropTypes.Length == drop.DropCounts.Length
                    && drop.DropTypes.Length == drop.DropWeights.Length && drop.DropWeights.Sum() > 0,
                    $"{from}: needs parallel, non-empty drop lists with some weight");
                foreach (var code in drop.DropTypes)
                {
                    Need(LeadingDigit(code) is >= 1 and <= 8, $"{from}: code {code} names no reward");
                }
            }

            Rows(t.EquipBoxes, Enumerable.Range(1, ChestQualities), "the picture of a chest quality");
            foreach (var box in t.EquipBoxes.GetAllData())
            {
                Ref(t.Icons, box.IconID, $"EquipBox {box.ID}");
                Text(box.NameID, $"EquipBox {box.ID}");
            }
        }

        private void CheckIconsAndNames()
        {
            foreach (var icon in t.Icons.GetAllData())
            {
                Need(icon.name.Length > 0, $"Icon {icon.id}: needs a sprite name");
                Text(icon.descID, $"Icon {icon.id}");
            }
        }

        private void CheckTexts()
        {
            // A set loaded without a language table is accepted: the collected text ids are then
            // left unchecked rather than all reported.
            if (t.Language is null)
            {
                return;
            }

            // An id used by several rows is in the list once per use, so each place that names a
            // missing text gets its own message.
            foreach (var (id, from) in _texts)
            {
                Need(t.Language.HasKey(id), $"{from} names text {id}, which the language table lacks");
            }
        }

        /// <summary>
        /// Takes the first row of the quality in table order, not the lowest rank, so the order of
        /// the chest rows matters to the caller's rule.
        /// </summary>
        private int FirstRankOf(int quality)
        {
            foreach (var chest in t.Chests.GetAllData())
            {
                if (chest.Quality == quality)
                {
                    return chest.Rank;
                }
            }

            return int.MaxValue;
        }

        /// <summary>
        /// Divides by ten until one digit is left: 7012, 701, 70, 7. The sign is dropped first, and
        /// 0 stays 0.
        /// </summary>
        private static int LeadingDigit(int code)
        {
            code = Math.Abs(code);
            while (code >= 10)
            {
                code /= 10;
            }

            return code;
        }
    }
}
