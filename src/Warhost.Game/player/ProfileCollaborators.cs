using Util;
using Warhost.Backend;
using Warhost.Engine.Timing;

namespace Warhost.Player;

/// <summary>
/// What the profile's frame step and focus rules work with, given by the profile's owner (the start-up object) so
/// that a profile can be stepped with stand-ins.
/// </summary>
/// <param name="StartUpDone">Whether start-up has finished: until then the frame step does nothing.</param>
/// <param name="Clock">The frame clock of the host the profile runs in.</param>
/// <param name="GameClock">The game clock the frames advance.</param>
/// <param name="Saves">The save store the frame step writes through.</param>
public sealed record ProfileCollaborators(Func<bool> StartUpDone, FrameClock Clock, IGameClock GameClock, IProfileSaves Saves);
