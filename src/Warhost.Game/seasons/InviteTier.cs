using Warhost.Config.Tables;

namespace Warhost.Seasons;

/// <summary>One step of the invite rewards: the accepted invites it needs and what it pays.</summary>
#pragma warning disable IDE1006 // Named as the page's template names them.
public sealed record InviteTier(int goal, DropData reward);
#pragma warning restore IDE1006
