using Warhost.Engine.Art.Characters;

namespace Warhost.Ui.Kingfigure;

/// <summary>Who plays a moment: the king model, or the portal behind it.</summary>
public enum KingFigurePart
{
    King,
    Portal,
}

/// <summary>
/// One named animation of the menu's king or its portal: which part plays it, for how long, the king's clip (none for
/// the portal's moments) and how much the moment lifts the king, lights its rim and opens the portal.
/// </summary>
public sealed record KingMoment(string Name, KingFigurePart Part, float Seconds, string? Clip, float Hop = 0f, float Glow = 0f, float PortalOpen = 0f)
{
    public const string Fidget1 = "fidget_1";
    public const string Fidget2 = "fidget_2";
    public const string Ready = "ready";
    public const string LevelUp = "Levelup";
    public const string Action = "Action";
    public const string Activated = "activated";

    /// <summary>Every moment by name: the king's two fidgets, its battle-start "ready" and gear "Levelup", the portal's "Action" and "activated".</summary>
    public static IReadOnlyDictionary<string, KingMoment> All { get; } = new Dictionary<string, KingMoment>(StringComparer.Ordinal)
    {
        // A slow stretch with the arms raised, and a flourish of the sword.
        [Fidget1] = new(Fidget1, KingFigurePart.King, 2f, HumanoidClips.Ability),
        [Fidget2] = new(Fidget2, KingFigurePart.King, 1.4f, HumanoidClips.Attack),

        // The king draws for battle, lit by the opening portal.
        [Ready] = new(Ready, KingFigurePart.King, 0.9f, HumanoidClips.Attack, Hop: 0.05f, Glow: 1f),

        // A new gear level: arms up, a small jump and a golden flash.
        [LevelUp] = new(LevelUp, KingFigurePart.King, 1.2f, HumanoidClips.Ability, Hop: 0.15f, Glow: 1.6f),

        // The portal swirls open, then flares as it takes the army through.
        [Action] = new(Action, KingFigurePart.Portal, 1f, null, PortalOpen: 1f),
        [Activated] = new(Activated, KingFigurePart.Portal, 1.5f, null, Glow: 0.8f, PortalOpen: 1.6f),
    };

    public static bool TryGet(string name, out KingMoment moment) => All.TryGetValue(name, out moment!);
}
