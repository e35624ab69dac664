/*
 * Checks a loaded table set for rows that other rows or fixed ids in the game rely on. CheckAll
 * runs the steps one after another; they read the tables in t and add what they find to the
 * caller's problems list, which gains nothing when the data is in order. Need, Ref and Rows record
 * a problem and return, so a step goes on after a finding. Text ids are handled in two stages:
 * Text queues them in _texts, and CheckTexts looks them up once all other steps have run.
 * Soldiers, runes and equipment share the id layout computed by IdOf.
 */
using Warhost.Config.Tables;

namespace Warhost.Config;

public static partial class TableCheck
{
    /// <summary>The cross-reference and fixed-id rules of one data set.</summary>
    private sealed partial class SetRules(LoadedTables t, List<string> problems)
    {
        private const int RaceCount = 3;
        /// <summary>
        /// Distance between the id blocks of two races. It must stay above the highest slot number,
        /// 13, or the blocks would overlap.
        /// </summary>
        private const int RaceStride = 20;
        /// <summary>
        /// The sixth soldier kind of a race. It lies outside slots 1 to 5, so rules that count up
        /// to SoldierSlots leave it out.
        /// </summary>
        private const int KingSlot = 13;
        private const int SoldierSlots = 5;
        private const int RuneSlots = 6;
        private const int EquipmentSlots = 3;
        /// <summary>
        /// Skill row that belongs to the first special appearance weight; the following weights use
        /// the rows after it.
        /// </summary>
        private const int SpecialSkillBase = 67;
        private const int HighestTalents = 9;

        /// <summary>The in-battle spell and item ids the menus and analytics list.</summary>
        private static readonly int[] AllItemList = [7, 1, 2, 4, 5, 11, 24, 22, 23, 25, 21, 26, 10, 16, 17, 41, 42, 43];

        /// <summary>
        /// Order in which the soldier rows of one race must stand in the table. CheckSoldiers turns
        /// a row position into a slot through it, so both the order and the length matter.
        /// </summary>
        private static readonly int[] SlotOrder = [1, 2, 3, 4, 5, KingSlot];

        /// <summary>
        /// Each text id with the row that named it, kept so that a missing text can be traced back
        /// to its user.
        /// </summary>
        private readonly List<(int Id, string From)> _texts = [];

        /// <summary>
        /// Apart from CheckTexts, which must stay last, the steps do not depend on each other;
        /// their order only decides the order of the messages. A second call on the same instance
        /// would report everything again.
        /// </summary>
        public void CheckAll()
        {
            CheckArgs();
            CheckSoldiers();
            CheckTalentsAndUpgrades();
            CheckSkills();
            CheckBuffsAndSummons();
            CheckSpells();
            CheckSpellLevels();
            CheckRunes();
            CheckEquipment();
            CheckSmallTables();
            CheckLevels();
            CheckShopAndOffers();
            CheckChests();
            CheckIconsAndNames();
            CheckTexts();
        }

        /// <summary>
        /// Races count from 1. Slot 3 of race 1 is id 3, slot 3 of race 2 is 23, and the king of
        /// race 3 is 13 + 40 = 53.
        /// </summary>
        private static int IdOf(int slot, int race) => slot + (race - 1) * RaceStride;

        /// <summary>
        /// The message is built before the call even when the condition holds, so an expression
        /// inside it must be able to run on good and bad data alike.
        /// </summary>
        private void Need(bool condition, string message)
        {
            if (!condition)
            {
                problems.Add(message);
            }
        }

        /// <summary>
        /// An id of 0 or below stands for "no reference" and passes. Where a row must name
        /// something, the caller needs a Need of its own.
        /// </summary>
        private void Ref(IConfigTable target, int id, string from)
        {
            if (id > 0 && !target.HasKey(id))
            {
                problems.Add($"{from} names {target.TableName} {id}, which does not exist");
            }
        }

        /// <summary>
        /// Each part is judged alone, so (5, 0, 0) looks up only 5.
        /// </summary>
        private void Ref(IConfigTable target, Int3 ids, string from)
        {
            Ref(target, ids.x, from);
            Ref(target, ids.y, from);
            Ref(target, ids.z, from);
        }

        /// <summary>
        /// Unlike Ref, this lets no id off: 0 is looked up like any other. Rows beyond the listed
        /// ids are not reported.
        /// </summary>
        private void Rows(IConfigTable table, IEnumerable<int> ids, string why)
        {
            foreach (var id in ids)
            {
                Need(table.HasKey(id), $"{table.TableName} has no row {id} ({why})");
            }
        }

        /// <summary>
        /// Only queues the id; nothing is looked up yet. Ids of 0 or below mean no text and are
        /// dropped.
        /// </summary>
        private void Text(int id, string from)
        {
            if (id > 0)
            {
                _texts.Add((id, from));
            }
        }

        private void CheckArgs()
        {
            // Ids left out of the required 0 to 64, which leaves 63 rows that must exist.
            int[] unread = [37, 53];
            Rows(t.Args, Enumerable.Range(0, 65).Except(unread), "a tuning number the game reads");
            Rows(t.ArrayArgs, [1, 2, 3], "special appearances and first-battle energy");
            Need(t.ArrayArgs.GetData(3).values is { Length: >= 10 }, "ArrayArgsConfig 3 needs ten energy values");
            // A value of 0.5 is reported and 1 passes. The pattern does not match a null row, so
            // that passes here, and the missing id is already reported by Rows above.
            Need(t.Args.GetData(39) is not { BasicP: < 1 }, "ArgsConfig 39: minutes per energy point must be 1 or more, or energy never stops regenerating");
        }

        private void CheckSoldiers()
        {
            Need(t.Soldiers.Length() >= RaceCount * SlotOrder.Length, "SoldierConfig needs six kinds per race first");
            // The smaller of the two counts keeps the loop inside a table that is too short, a
            // case the line above has already reported.
            for (var i = 0; i < Math.Min(t.Soldiers.Length(), RaceCount * SlotOrder.Length); i++)
            {
                // Six rows make up one race. Position 8 gives 8 / 6 + 1 = race 2 and 8 % 6 = 2,
                // which is slot 3, so id 23 is expected; position 17 gives race 3 and the king, id
                // 53.
                var race = i / SlotOrder.Length + 1;
                var expected = IdOf(SlotOrder[i % SlotOrder.Length], race);
                var row = t.Soldiers.GetDataByIndex(i);
                Need(row.ID == expected && row.Race == race,
                    $"SoldierConfig position {i} holds {row.ID} of race {row.Race}, expected {expected} of race {race}");
            }

            foreach (var row in t.Soldiers.GetAllData())
            {
                var from = $"SoldierConfig {row.ID}";
                // A skill and its chance share an index, so the lists must match in length, and a
                // soldier without skills is refused.
                Need(row.SkillTypes.Length > 0 && row.SkillTypes.Length == row.SkillTypeSP.Length,
                    $"{from}: SkillTypes and SkillTypeSP need the same, non-zero length");
                foreach (var skill in row.SkillTypes)
                {
                    Ref(t.Skills, skill, from);
                }

                Need(row.TalentUnlockLevels.Length <= HighestTalents, $"{from}: at most nine talent levels");
                // Stricter than the column ranges for damage: those accept 0, this rule does not.
                Need(row.HP > 0 && row.Damage > 0 && row.MoveSpeed > 0 && row.PhysicMass > 0,
                    $"{from}: health, damage, speed and mass must be positive");
                Text(row.nameID, from);
            }

            foreach (var row in t.Synthesis.GetAllData())
            {
                foreach (var id in row.Synthesis)
                {
                    Ref(t.Soldiers, id, $"SoldierConfig {row.ID} synthesis");
                }
            }
        }

        private void CheckTalentsAndUpgrades()
        {
            foreach (var row in t.Talents.GetAllData())
            {
                var from = $"SoldierSperLevel {row.soldierID}";
                Ref(t.Soldiers, row.soldierID, from);
                foreach (var talent in row.levelChangeDatas)
                {
                    Ref(t.Icons, talent.iconID, from);
                    // A talent carries two changes and both may swap skills. Only changes of type
                    // changeSkill have ids to look up; the others pass unchecked.
                    foreach (var change in new[] { talent.data, talent.data1 })
                    {
                        if (change.type == SoldierTalentConfig.ChangeType.changeSkill)
                        {
                            foreach (var skill in change.changeSkillData.skills)
                            {
                                Ref(t.Skills, skill, from);
                            }
                        }
                    }
                }
            }

            // Each row serves the step up from its level, so level 250, the cap, needs none.
            Rows(t.Upgrades, Enumerable.Range(1, 249), "a soldier level below the cap of 250");
        }

        private void CheckSkills()
        {
            foreach (var skill in t.Skills.GetAllData())
            {
                var from = $"Skill {skill.skillID}";
                Ref(t.Projectiles, skill.projectileID, from);
                Ref(t.Projectiles, skill.DeBuffprojectileID, from);
                Ref(t.Summons, skill.SummonID, from);
                Ref(t.Buffs, skill.debuffID, from);
                // The two times may be equal: with an animation of 1.0, an attack at 0.4 or 1.0
                // passes and one at 1.2 is reported.
                Need(skill.animTime > 0 && skill.attackTime <= skill.animTime, $"{from}: attack moment must lie in the animation");
                if (skill.skillType == (int)SkillDataConfig.SkillType.projectile)
                {
                    // One filled place out of three is enough. Whether the named projectile exists
                    // was already checked by Ref above.
                    Need(skill.projectileID.x > 0 || skill.projectileID.y > 0 || skill.projectileID.z > 0,
                        $"{from}: a projectile skill needs a projectile");
                }
            }

            foreach (var weightsRow in new[] { 1, 2 })
            {
                // A null list counts as empty and still asks for row 67. Five weights ask for rows
                // 67 to 72.
                var weights = t.ArrayArgs.GetData(weightsRow).values ?? [];
                // The weighted pick can return one past the last position, so that row must exist too.
                Rows(t.Skills, Enumerable.Range(SpecialSkillBase, weights.Length + 1), $"special appearance weights {weightsRow}");
            }
        }

        private void CheckBuffsAndSummons()
        {
            // These ids are fixed in blocks, one row per level. The second argument of Range is a
            // count, so 100 with 10 means 100 to 109, and 11401 with 12 means 11401 to 11412.
            Rows(t.Buffs, [10], "the season contest bonus");
            Rows(t.Buffs, Enumerable.Range(100, 10), "burn rune levels");
            Rows(t.Buffs, Enumerable.Range(130001, 10), "explosion rune levels");
            Rows(t.Buffs, Enumerable.Range(11221, 10), "tornado levels");
            Rows(t.Buffs, Enumerable.Range(11301, 10), "inferno levels");
            Rows(t.Buffs, Enumerable.Range(11401, 12), "fire arrow levels");
            Rows(t.Buffs, Enumerable.Range(12501, 10), "smoke bomb levels");
            foreach (var buff in t.Buffs.GetAllData())
            {
                Need(buff.debuffLayer >= 1 && buff.continueTime > 0,
                    $"Debuff {buff.debuffID}: needs a stacking limit and a duration");
            }

            foreach (var summon in t.Summons.GetAllData())
            {
                Need(summon.ResourceName.Length > 0 && summon.data.LifeTime > 0,
                    $"Summon {summon.data.ID}: needs a template name and a life time");
                CheckSummonTemplate(summon);
            }

            foreach (var projectile in t.Projectiles.GetAllData())
            {
                Need(projectile.Speed > 0 && projectile.LifeTime > 0, $"Projectile {projectile.ID}: speed and life time must be positive");
            }
        }

        // The battle builds a summon from its resource name: a name it does not know summons nothing.
        private void CheckSummonTemplate(SummonConfig.SummonDataClass summon)
        {
            var from = $"Summon {summon.data.ID}";
            // The first matching case wins. An unknown name, or a recipe with neither soldier
            // slot, horn nor area, is a problem; a recipe with a slot is checked for its soldiers,
            // and its area, if any, is not looked at; a recipe with an area has its four buffs
            // checked. One that has only a horn matches no case and passes.
            switch (LogicSystem.SummonTemplates.RecipeOf(summon.ResourceName))
            {
                case null or { SoldierSlot: <= 0, Horn: null, Area: null }:
                    problems.Add($"{from}: no summon template is named \"{summon.ResourceName}\"");
                    break;
                case { SoldierSlot: > 0 and var slot }:
                    // The slot must be filled in each race: slot 2 needs soldiers 2, 22 and 42.
                    for (var race = 1; race <= RaceCount; race++)
                    {
                        Need(t.Soldiers.HasKey(IdOf(slot, race)), $"{from}: {summon.ResourceName} calls soldier slot {slot}, and race {race} has no soldier {IdOf(slot, race)}");
                    }

                    break;
                case { Area: { } area }:
                    Ref(t.Buffs, area.buffIDs.x, from);
                    Ref(t.Buffs, area.buffIDs.y, from);
                    Ref(t.Buffs, area.buffIDs.z, from);
                    Ref(t.Buffs, area.buffIDs.w, from);
                    break;
            }
        }

        private void CheckSpells()
        {
            Rows(t.Spells, AllItemList, "the in-battle item list");
            var spells = t.Spells.GetAllData();
            foreach (var spell in spells)
            {
                var item = spell.ItemData;
                var from = $"SpellConfig {item.ID}";
                Ref(t.Icons, item.IconID, from);
                Text(item.nameID, from);
                var ids = new[] { item.TypeID.x, item.TypeID.y, item.TypeID.z, item.TypeID.w };
                foreach (var id in ids)
                {
                    // The item's type decides which table its four ids point into. For types other
                    // than skill and buff the ids are not looked up.
                    switch (item.Type)
                    {
                        case SpellConfig.ItemType.skill:
                            Ref(t.Skills, id, from);
                            break;
                        case SpellConfig.ItemType.buff:
                            Ref(t.Buffs, id, from);
                            break;
                    }
                }

                // The number of chip counts is the highest level of the spell, so a list of five
                // asks for level rows 1 to 5 below.
                var maxLevel = spell.UpgradeChipCounts.Length;
                Need(maxLevel > 0 && spell.UpgradeGemCounts.Length == maxLevel,
                    $"{from}: chip and price lists need the same, non-zero length");
                for (var level = 1; level <= maxLevel; level++)
                {
                    // A result whose ID is 0 is taken as "no such row".
                    Need(t.SpellLevels.GetLevelData(item.ID, level).ID != 0, $"{from}: no SpellLevelData row for level {level}");
                }
            }

            for (var race = 1; race <= RaceCount; race++)
            {
                // CheckLevels depends on this count as well: with no spells for one race, every AI
                // item position would be out of range there.
                var count = SpellConfig.GetDatasByRace(race, spells).Count;
                Need(count >= 1, $"SpellConfig: race {race} has no spells");
            }
        }

        private void CheckSpellLevels()
        {
            foreach (var row in t.SpellLevels.GetAllData())
            {
                var from = $"SpellLevelData {row.ID}";
                Ref(t.Spells, row.SpellID, from);
                // Ref would let an icon id of 0 pass, but here the icon is compulsory, so it is
                // tested directly.
                Need(row.IconID > 0 && t.Icons.HasKey(row.IconID), $"{from}: description icon {row.IconID} does not exist");
                foreach (var value in row.EffectValue)
                {
                    // The values are ids only for the effect types listed below; for the others
                    // they are plain numbers and are left alone. The cast drops any fraction.
                    var id = (int)value;
                    switch (row.EffectType)
                    {
                        case SpellLevelDataConfig.EffectType.addBuff:
                        case SpellLevelDataConfig.EffectType.changeBuff:
                            Ref(t.Buffs, id, from);
                            break;
                        case SpellLevelDataConfig.EffectType.addSkill:
                        case SpellLevelDataConfig.EffectType.changeSkill:
                            Ref(t.Skills, id, from);
                            break;
                        case SpellLevelDataConfig.EffectType.changeSummon:
                            Ref(t.Summons, id, from);
                            break;
                    }
                }
            }

            // Rows 69 to 100 and 131 to 164, 66 in all.
            foreach (var id in Enumerable.Range(69, 32).Concat(Enumerable.Range(131, 34)))
            {
                var row = t.SpellLevels.GetData(id);
                // The ID is compared first, so the lists of a result that is not the requested row
                // are never read.
                Need(row.ID == id && row.EffectValue.Length >= 1 && row.DescArgs.Length >= 1,
                    $"SpellLevelData {id}: start-up re-tuning needs it with an effect value and a description value");
            }
        }

        private void CheckRunes()
        {
            for (var race = 1; race <= RaceCount; race++)
            {
                // Slots 1 to 6 of each race: 1 to 6, 21 to 26 and 41 to 46.
                Rows(t.Runes, Enumerable.Range(1, RuneSlots).Select(s => IdOf(s, race)), $"rune slots of race {race}");
            }

            foreach (var rune in t.Runes.GetAllData())
            {
                var from = $"EnchantmentDataConfig {rune.ID}";
                Ref(t.Icons, rune.IconID, from);
                Text(rune.NameID, from);
                Text(rune.DescID, from);
                Need(rune.DescArgs.Length >= 2, $"{from}: needs the value at level 1 and the gain per level");
                var maxLevel = rune.UpgradeChipCounts.Length;
                Need(maxLevel > 0 && rune.UpgradeGemCounts.Length == maxLevel, $"{from}: chip and price lists differ");
                // The property decides what the rune's value means: a summon id, a buff id or, for
                // the rest, a plain number. In that last case target is null and the level loop
                // below does not run.
                var target = rune.PropID switch
                {
                    (int)BuffConfig.PropertyType.DieCreateSummon => (IConfigTable)t.Summons,
                    (int)BuffConfig.PropertyType.AttackedAddDebuff or (int)BuffConfig.PropertyType.DeAttackAddDebuff => t.Buffs,
                    _ => null,
                };
                for (var level = 1; target is not null && level <= maxLevel; level++)
                {
                    // The id is computed per level in the form start + gain * (level - 1). A start
                    // of 100 with a gain of 1 over 10 levels needs rows 100 to 109, so a gap in
                    // the middle of the block is found too.
                    Ref(target, (int)(rune.StartValue + rune.AddValue * (level - 1)), $"{from} at level {level}");
                }
            }

            foreach (var row in t.RuneBoard.GetAllData())
            {
                foreach (var id in row.Datas)
                {
                    Ref(t.Runes, id, $"EnchantmentUIConfig {row.RowID}");
                }
            }

            // The 28 in the message is typed out, so it has to change together with
            // EnchantmentRowNumber.
            Need(t.RuneBoard.Length() == EnchantmentUIConfig.EnchantmentRowNumber, "EnchantmentUIConfig needs 28 rows");
        }

        private void CheckEquipment()
        {
            for (var race = 1; race <= RaceCount; race++)
            {
                // Uses the same layout as soldiers and runes: 1 to 3, 21 to 23 and 41 to 43.
                Rows(t.Equipment, Enumerable.Range(1, EquipmentSlots).Select(s => IdOf(s, race)), $"equipment slots of race {race}");
            }

            foreach (var piece in t.Equipment.GetAllData())
            {
                var from = $"EquipConfig {piece.ID}";
                foreach (var icon in piece.IconID)
                {
                    Ref(t.Icons, icon, from);
                }

                // LevelNeeds has one entry per step up, and the starting level needs an icon as
                // well: 4 steps make 5 levels and need at least 5 icons.
                Need(piece.IconID.Length >= piece.LevelNeeds.Length + 1, $"{from}: needs an icon for every level it can reach");
                Need(piece.LevelNeedGems.Length == piece.LevelNeeds.Length, $"{from}: cards and prices differ in length");
                // A property and its starting value share an index, so neither list may be longer.
                // Two empty lists pass.
                Need(piece.PropertyID.Length == piece.PropertyChangeInitValue.Length, $"{from}: properties and values differ in length");
                Need(piece.DescIDs.Length > 0, $"{from}: needs a description");
                foreach (var text in piece.DescIDs)
                {
                    Text(text, from);
                }
            }
        }
    }
}
