using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.Engine;

namespace Warhost.Game.Tests.Battle;

/// <summary>
/// Stands in for the views in rule tests: opens the battle world's view queues and reads them back, so a test sees
/// what the battle asked its views for (tip lines, numbers, item results, game sounds, soldier spawns, menu requests).
/// Every read drains what is pending first; the queues are also drained at the end of each frame so nothing piles up.
/// </summary>
internal sealed class ViewQueueRecorder : IDisposable
{
    private readonly BattleViewQueues _queues;
    private readonly EngineHost _host;
    private readonly Action<Warhost.Engine.Timing.FrameClock> _drain;
    private readonly List<string> _texts = [];
    private readonly List<(double Num, BattleNumType Type)> _numbers = [];
    private readonly List<(int NameId, Vector3 Point)> _textEffects = [];
    private readonly List<(int Index, bool Success, bool Drag)> _results = [];
    private readonly List<int> _sounds = [];
    private readonly List<MenuCommand> _menus = [];
    private readonly List<int> _deaths = [];
    private readonly List<int> _destructions = [];
    private readonly List<Warhost.Engine.Haptics.HapticKind> _haptics = [];
    private readonly List<float> _addTime = [];
    private int _spawns;

    public ViewQueueRecorder(EngineHost host, BattleViewQueues queues)
    {
        _host = host;
        _queues = queues;
        queues.Soldiers.Open();
        queues.Sounds.Open();
        queues.Hud.Open();
        queues.Menus.Open();
        queues.Haptics.DeviceLow = false;
        queues.Haptics.Open();
        _drain = _ => Drain();
        host.EndOfFrame += _drain;
    }

    public List<string> Texts => Drained(_texts);

    public List<(double Num, BattleNumType Type)> Numbers => Drained(_numbers);

    public List<(int NameId, Vector3 Point)> TextEffects => Drained(_textEffects);

    public List<(int Index, bool Success, bool Drag)> Results => Drained(_results);

    /// <summary>Game sounds asked for, by id.</summary>
    public List<int> Sounds => Drained(_sounds);

    public List<MenuCommand> Menus => Drained(_menus);

    /// <summary>The extra-time bar's progress values, in order.</summary>
    public List<float> AddTimeProgress => Drained(_addTime);

    /// <summary>Soldier views told to play their death, by soldier entity index.</summary>
    public List<int> Deaths => Drained(_deaths);

    /// <summary>Soldier views told to go without a death, by soldier entity index.</summary>
    public List<int> Destructions => Drained(_destructions);

    public List<Warhost.Engine.Haptics.HapticKind> Haptics => Drained(_haptics);

    /// <summary>Soldier views asked for so far.</summary>
    public int Spawns
    {
        get
        {
            Drain();
            return _spawns;
        }
    }

    public void Drain()
    {
        if (!_queues.Hud.IsOpen)
        {
            return;
        }

        var hud = _queues.Hud;
        while (hud.Texts.TryDequeue(out var text))
        {
            _texts.Add(text.Text);
        }

        while (hud.Numbers.TryDequeue(out var number))
        {
            _numbers.Add((number.Num, number.NumType));
        }

        while (hud.TextEffects.TryDequeue(out var effect))
        {
            _textEffects.Add((effect.TextLanguageId, effect.Position));
        }

        while (hud.ReleaseResults.TryDequeue(out var result))
        {
            _results.Add((result.Index, result.Result, result.IsDrag));
        }

        while (_queues.Menus.Requests.TryDequeue(out var menu))
        {
            _menus.Add(menu);
        }

        var sounds = _queues.Sounds;
        while (sounds.IsOpen && sounds.GameSFXPlayQueue.TryDequeue(out var sound))
        {
            _sounds.Add((int)sound.Type);
        }

        var soldiers = _queues.Soldiers;
        while (soldiers.IsOpen && soldiers.SpawnQueue.TryDequeue(out _))
        {
            _spawns++;
        }

        while (soldiers.IsOpen && soldiers.DieQueue.TryDequeue(out var dead))
        {
            _deaths.Add(dead);
        }

        while (soldiers.IsOpen && soldiers.DestroyQueue.TryDequeue(out var gone))
        {
            _destructions.Add(gone);
        }

        var haptics = _queues.Haptics;
        while (haptics.IsOpen && haptics.hapticQueue.TryDequeue(out var kind))
        {
            _haptics.Add(kind);
        }

        // The rest is only emptied: these tests do not look at it.
        hud.ItemBars.Clear();
        while (hud.AddTimeProgress.TryDequeue(out var progress))
        {
            _addTime.Add(progress);
        }

        hud.MapEdge.Clear();
        hud.TeamHeads.Clear();
        hud.RingItems.Clear();
        hud.ChestSigns.Clear();
        hud.BuffReaches.Clear();
        if (sounds.IsOpen)
        {
            sounds.Close();
            sounds.Open();
        }

        if (haptics.IsOpen)
        {
            haptics.Close();
            haptics.Open();
        }

        if (soldiers.IsOpen)
        {
            soldiers.Close();
            soldiers.Open();
        }
    }

    public void Dispose() => _host.EndOfFrame -= _drain;

    private List<T> Drained<T>(List<T> list)
    {
        Drain();
        return list;
    }
}
