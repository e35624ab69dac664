namespace Warhost.Battle;

/// <summary>A battle system that learns per pass whether spreading it over the workers pays.</summary>
internal interface ISpreadsOverWorkers
{
    /// <summary>Every pass spreads (true) or keeps to the calling thread (false) wherever it may; null learns.</summary>
    void PinSpreading(bool? spread);
}
