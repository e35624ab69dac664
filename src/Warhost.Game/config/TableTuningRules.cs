using Warhost.Config.Tables;

namespace Warhost.Config;

public static class TableTuningRules
{
    private static TableRetuning? _retuning;

    /// <summary>
    /// Re-tunes the loaded rune, buff and spell-level rows by the remote multipliers, once per run (called when
    /// start-up has succeeded). None means the remote definitions never arrived: the error is logged and every
    /// multiplier counts as 1. False when the rows were re-tuned before.
    /// </summary>
    [FormerName("UtinityLogic.Tune_Config")]
    public static bool Tune_Config(TableTuning? tuning)
    {
        _retuning ??= new TableRetuning(EnchantmentDataConfig.It, BuffConfig.It, SpellLevelDataConfig.It);
        return _retuning.Apply(tuning);
    }

    /// <summary>Re-tunes the rows to newer definitions that arrived after start-up (the server's, on a late connection).</summary>
    public static void Retune(TableTuning tuning)
    {
        _retuning ??= new TableRetuning(EnchantmentDataConfig.It, BuffConfig.It, SpellLevelDataConfig.It);
        _retuning.Retune(tuning);
    }
}
