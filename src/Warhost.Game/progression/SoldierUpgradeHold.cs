namespace Warhost.Progression;

/// <summary>
/// Hold-to-repeat level-ups of one soldier card. The first press behaves as a click (a refusal tells the page where
/// to send the player); each repeat of the view's hold timer levels once more and the hold ends exactly when gold,
/// cards or the level cap run out, without a shop jump in the middle of a hold.
/// </summary>
public sealed class SoldierUpgradeHold
{
    private readonly SoldierCard _card;

    public SoldierUpgradeHold(SoldierCard card) => _card = card;

    /// <summary>Whether the hold still runs: false after a refused step, and at once when nothing more is affordable.</summary>
    public bool Holding { get; private set; }

    /// <summary>Level-ups made since the press.</summary>
    public int Steps { get; private set; }

    /// <summary>The press: one level-up as a click; the hold runs on only while a further level-up would go through.</summary>
    public UpgradeOutcome Press()
    {
        Steps = 0;
        var outcome = _card.Upgrade();
        if (outcome == UpgradeOutcome.Upgraded)
        {
            Steps = 1;
        }

        Holding = outcome == UpgradeOutcome.Upgraded && _card.CanUpgrade;
        return outcome;
    }

    /// <summary>One repeat of the hold timer: one more level-up while the hold runs; false once it has ended.</summary>
    public bool Repeat()
    {
        if (!Holding)
        {
            return false;
        }

        if (_card.Upgrade() != UpgradeOutcome.Upgraded)
        {
            Holding = false;
            return false;
        }

        Steps++;
        Holding = _card.CanUpgrade;
        return true;
    }

    /// <summary>The finger lifts.</summary>
    public void Release() => Holding = false;
}
