using Vessa.Attack.Arenas;
using Vessa.Social;

namespace Vessa.Progression;

/// <summary>What the friends list shows of a friend's progress: the arena of its stars and its level as shown (0 below level 1).</summary>
public sealed class GameFriendProgress : IFriendProgress
{
    private readonly LevelService _levelService;
    private readonly ArenaService _arenaService;

    public GameFriendProgress(LevelService levelService, ArenaService arenaService)
    {
        _levelService = levelService ?? throw new ArgumentNullException(nameof(levelService));
        _arenaService = arenaService ?? throw new ArgumentNullException(nameof(arenaService));
    }

    public int GetArenaLevel(long stars) => _arenaService.GetArenaLevel(stars);

    public int GetLevelForExperience(long experience) => _levelService.GetShownLevelForExperience(experience);

    public long GetCurrentInviteBonus() => _levelService.GetCurrentInviteBonus();
}
