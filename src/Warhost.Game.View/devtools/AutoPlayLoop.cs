#if DEVTOOLS
using System.Collections;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.Player;
using Warhost.Services;
using Warhost.Ui;

namespace Warhost.DevTools;

/// <summary>
/// The soak test's loop, on the auto-player's object: from the main menu into a match of the shrinking-zone mode,
/// which the battle AI fights for the player, back through the result's back button, and on to the next, as long as
/// the object lives and its <see cref="AutoPlayController.autoPlay"/> is set. It presses what a player would press.
/// </summary>
public sealed class AutoPlayLoop : Component
{
    /// <summary>Game-time waits of the loop.</summary>
    public const float FirstMatchWait = 4f;
    public const float MenuWait = 1f;
    public const float ResultWait = 0.3f;
    public const int UpgradePasses = 5;

    private Action<ResourceManager.GameState>? _onState;

    /// <summary>The switches this loop reads.</summary>
    public AutoPlayController Controller { get; private set; } = null!;

    /// <summary>
    /// Makes an auto-player from the template's switches. The purchaser flag ("SomeIAPSuccess") is written only when
    /// <paramref name="ownDataFolder"/> says the run has a data folder of its own, never on a player's profile.
    /// </summary>
    public static AutoPlayLoop Create(SceneManager scenes, AutoPlayTemplate template, bool ownDataFolder)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(template);
        var owner = scenes.CreateObject("AutoPlay");
        var controller = owner.AddComponent<AutoPlayController>();
        controller.autoPlay = template.AutoPlay;
        controller.AutoUpgradeSoldiers = template.AutoUpgradeSoldiers;
        controller.WatchAD = template.WatchAD;
        controller.GameTime = template.GameTime;
        controller.autoLevelUp = template.AutoLevelUp;
        if (!controller.WatchAD && ownDataFolder)
        {
            EngineHost.Current.Preferences.SetInt(GameConst.SomeIAPSuccess, 1);
        }

        var loop = owner.AddComponent<AutoPlayLoop>();
        loop.Controller = controller;
        return loop;
    }

    /// <summary>Ends the loop: the auto-player's object goes.</summary>
    public void Destroy() => Owner.Destroy();

    protected override void OnCreated()
    {
        _onState = OnGameStateChange;
        ResourceManager.GameStateAddListener(_onState);
    }

    protected override void OnStart() => StartRoutine(FirstMatch());

    protected override void OnDestroyed()
    {
        if (_onState is not null)
        {
            ResourceManager.GameStateRemoveListener(_onState);
        }
    }

    private void OnGameStateChange(ResourceManager.GameState state)
    {
        if (Controller.autoPlay && IsActiveAndEnabled)
        {
            StartRoutine(OnGameStateChangeCorotine(state));
        }
    }

    private IEnumerator FirstMatch()
    {
        yield return new WaitSeconds(FirstMatchWait);
        if (Controller.autoPlay && ResourceManager.It is { } manager)
        {
            manager.GameTime = Controller.GameTime;
            StartMatch(manager);
        }
    }

    [FormerName("OnGameStateChangeCorotine")]
    private IEnumerator OnGameStateChangeCorotine(ResourceManager.GameState state)
    {
        switch (state)
        {
            case ResourceManager.GameState.MainMenu:
                yield return new WaitSeconds(MenuWait);
                if (Controller.autoLevelUp)
                {
                    ResourceManager.Player.ChangeScore(100);
                }

                if (Controller.AutoUpgradeSoldiers && UIManager.It is { } menu)
                {
                    for (var pass = 0; pass < UpgradePasses; pass++)
                    {
                        foreach (var card in menu.StartPanel.StartSoldierPanel.soldierUIs.ToArray())
                        {
                            card.UpgradeBtnClick();
                            yield return null;
                        }

                        yield return null;
                    }
                }

                yield return new WaitSeconds(MenuWait);
                if (ResourceManager.It is { } manager)
                {
                    StartMatch(manager);
                }

                break;
            case ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame:
                yield return new WaitSeconds(ResultWait);
                LeaveResult();
                break;
        }
    }

    private static void StartMatch(ResourceManager manager)
    {
        manager.SetGameType(ResourceManager.GameType.battleRoyale);
        UIManager.It?.ToStartGame_Matching(false);
    }

    // The double-gold ad when asked for and offered; otherwise the back button, which credits the result and returns to
    // the main menu, whose state change carries the loop on.
    private void LeaveResult()
    {
        if (UIManager.It is not { } menu)
        {
            return;
        }

        var adButton = menu.RewardScreens.ResultPanel.GetDoubleAwardBtn;
        if (Controller.WatchAD && RewardedAds.Provider is not null && adButton.RectTransform.ActiveInHierarchy)
        {
            adButton.OnClick.Invoke();
            return;
        }

        menu.BattleResultRules.OnBackStartBtnClick();
    }
}

/// <summary>The auto-player's switches, as the cheat panel's button and the soak-test command make it.</summary>
public sealed record AutoPlayTemplate
{
    /// <summary>The soak test's: plays, upgrades between matches, watches no ads, climbs the rank.</summary>
    public static readonly AutoPlayTemplate Soak = new();

    public bool AutoPlay { get; init; } = true;

    public bool AutoUpgradeSoldiers { get; init; } = true;

    public bool WatchAD { get; init; }

    public int GameTime { get; init; } = AutoPlayController.DefaultGameTime;

    public bool AutoLevelUp { get; init; } = true;
}
#endif
