using System.Collections.Concurrent;

namespace Warhost.Battle.ViewQueues;

/// <summary>What the rules ask of the menus and panels around the battle.</summary>
public enum MenuRequest
{
    /// <summary>The battle world is empty again: the main menu's start screen opens.</summary>
    OpenStartGamePanel,

    /// <summary>The player left a battle for the main menu: one-time pop-ups and race announcements may show.</summary>
    ReturnedToMainMenu,

    /// <summary>Every battle system was reset after a battle: the item bar and the battle HUD reset too.</summary>
    BattleReset,

    /// <summary>A pop-up made from the template named in the request opens.</summary>
    Popup,

    /// <summary>The render settings follow a view quality level.</summary>
    RenderQuality,
}

/// <summary>One request of the rules to the menus; <see cref="Template"/> for pop-ups, <see cref="Level"/> for quality.</summary>
public readonly record struct MenuCommand(MenuRequest Request, string? Template = null, int Level = 0);

/// <summary>
/// Requests of the rules to the menus, pop-ups and render settings, in the order they were made. Main thread. The
/// UI manager opens the queue and drains it at the end of each frame; without one, nothing is kept.
/// </summary>
public sealed class MenuQueues
{
    private volatile bool _open;

    public ConcurrentQueue<MenuCommand> Requests { get; } = new();

    public bool IsOpen => _open;

    public void Open() => _open = true;

    public void Close()
    {
        _open = false;
        Requests.Clear();
    }

    public void Request(MenuRequest request) => Put(new MenuCommand(request));

    public void Popup(string template) => Put(new MenuCommand(MenuRequest.Popup, template));

    public void RenderQuality(int level) => Put(new MenuCommand(MenuRequest.RenderQuality, Level: level));

    private void Put(in MenuCommand command)
    {
        if (_open)
        {
            Requests.Enqueue(command);
        }
    }
}
