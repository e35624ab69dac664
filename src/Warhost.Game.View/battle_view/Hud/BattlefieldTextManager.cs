using System.Collections.Concurrent;
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Services;

namespace Warhost.BattleView.Hud;

/// <summary>
/// The one front end for texts over the play field: tip lines, floating numbers, item-name effects and the
/// equipment-reached pop-up. Producers enqueue from any thread; the drain runs once per frame on the main thread.
/// Without a manager every request is dropped, so nothing piles up in headless runs.
/// </summary>
public sealed class BattlefieldTextManager : IDisposable
{
    public const float TipInterval = 2.5f;
    public const float NumBatchInterval = 0.1f;
    public const int BattleTextPoolMaxCount = 10;
    public const float TextLift = 1f;

    /// <summary>Where tip lines start, relative to the centre of the text layer.</summary>
    public static readonly Vector2 TipAnchor = new(0f, 330f);

    private readonly ConcurrentQueue<data> _showTipsQueue = new();
    private readonly ConcurrentQueue<data> _showNumQueue = new();
    private readonly ConcurrentQueue<buffData> _showBuffQueue = new();
    private readonly Queue<BattlefieldText> _battleTipsTextPool = new();
    private readonly List<BattleNumText> _battleNumTextPool = [];
    private readonly List<BattleTextEffect> _battleTextPool = [];
    private readonly TweenRunner _runner;
    private NativeQueue<TextEffectData> _textEffectQueue = new();
    private int _battleNumTextPoolIndex;
    private int _battleTextPoolIndex;

    public BattlefieldTextManager(RectTransform root, TweenRunner runner)
    {
        Root = root;
        _runner = runner;
        BuffReach = BuffReachText.Create(root, runner);
        It = this;
    }

    public enum NumType
    {
        NormalText = 0,
        SkillDamage = 1,
        Crit = 2,
        Reduce = 3,
        HpRevert = 4,
        NormalDamage = 5,
        [FormerName("NotHited")]
        NotHit = 6,
    }

    public static BattlefieldTextManager? It { get; private set; }

    /// <summary>Raised for every tip line accepted into the queue, on the caller's thread.</summary>
    public event Action<string>? TipQueued;

    /// <summary>The text layer; numbers and effects are placed relative to its centre.</summary>
    public RectTransform Root { get; }

    public BuffReachText BuffReach { get; }

    public float ShowTipsTimer { get; private set; }

    public float ShowNumTimer { get; private set; }

    public IReadOnlyList<BattleNumText> battleNumTextPool => _battleNumTextPool;

    public int battleNumTextPoolIndex => _battleNumTextPoolIndex;

    public IReadOnlyList<BattleTextEffect> BattleTextPool => _battleTextPool;

    public int FreeTipCount => _battleTipsTextPool.Count;

    public int QueuedTipCount => _showTipsQueue.Count;

    /// <summary>Tip lines started since the manager was made.</summary>
    public int StartedTipCount { get; private set; }

    public int QueuedNumCount => _showNumQueue.Count;

    /// <summary>The number pool's size limit for a view quality: 10, 20 or 30.</summary>
    public static int NumPoolMaxCount(int viewQuality) => viewQuality <= 0 ? 10 : viewQuality == 1 ? 20 : 30;

    public static int battleNumTextPoolMaxCount => NumPoolMaxCount(HudSettings.ViewQuality);

    /// <summary>A tip line; dropped when battlefield texts are off or at battle-UI level 0.</summary>
    public static void AddBattlefieldText(string text, Vector4 color)
    {
        if (!ForChinaGOV.battlefieldtext || HudSettings.BattleUILevel == 0 || It is not { } it)
        {
            return;
        }

        it._showTipsQueue.Enqueue(new data(text, color, Vector3.Zero, NumType.NormalText));
        it.TipQueued?.Invoke(text);
    }

    /// <summary>A floating number at a soldier; needs battle-UI level 2 and a view quality above 0.</summary>
    public static void AddBattleNumText(double num, NumType numType, Vector3 pos)
    {
        if (HudSettings.ViewQuality <= 0 || HudSettings.BattleUILevel < 2 || It is not { } it)
        {
            return;
        }

        var text = ConvertTools.NumToString(ToBigInteger(num), false);
        it._showNumQueue.Enqueue(new data(text, Vector4.Zero, pos, numType));
    }

    /// <summary>An item or spell name at the using team (callable from jobs).</summary>
    public static void AddTextEffect(int TextLanguageID, Vector3 pos, int TeamIndex)
    {
        if (It is { } it)
        {
            it._textEffectQueue.Enqueue(new TextEffectData { TextLanguageID = TextLanguageID, pos = pos, TeamIndex = TeamIndex });
        }
    }

    public static void AddBuffReach(EquipConfig.Equip teamBuff) => It?._showBuffQueue.Enqueue(new buffData(teamBuff));

    /// <summary>Nothing is flushed between battles: tip lines end on their own at the end of a battle.</summary>
    public void Reset()
    {
    }

    /// <summary>Where a widget over the field goes: ((x − 0.5) × width, (y − 0.5) × height) in the text layer; false off screen.</summary>
    public static bool Place(RectTransform widget, Vector3 world)
    {
        if (!HudCamera.IsTargetOnScreen(world))
        {
            return false;
        }

        var viewport = HudCamera.WorldToViewport(world + new Vector3(0f, TextLift, 0f));
        var parent = widget.Parent?.Rect ?? new Rect(0f, 0f, HudCamera.ScreenSize.X, HudCamera.ScreenSize.Y);
        widget.AnchoredPosition = new Vector2((viewport.X - 0.5f) * parent.Width, (viewport.Y - 0.5f) * parent.Height);
        return true;
    }

    /// <summary>One frame of unscaled time.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (!HudSettings.StartUpDone)
        {
            return;
        }

        ShowTipsTimer += unscaledDeltaTime;
        ShowNumTimer += unscaledDeltaTime;

        if (!BuffReach.isUsed && _showBuffQueue.TryDequeue(out var buff))
        {
            BuffReach.Init(buff.equip);
        }

        if (ShowTipsTimer > TipInterval && _showTipsQueue.TryDequeue(out var tip))
        {
            ShowTipsTimer = 0f;
            StartedTipCount++;
            var line = _battleTipsTextPool.Count > 0 ? _battleTipsTextPool.Dequeue() : BattlefieldText.Create(Root, _runner, this);
            line.RectTransform.SetAsLastSibling();
            line.Init(tip.text, HudWidgets.ToColor(tip.color), TipAnchor);
        }

        if (ShowNumTimer > NumBatchInterval)
        {
            ShowNumTimer = 0f;
            while (_showNumQueue.TryDequeue(out var number))
            {
                NextNumber().Init(number.text, (int)number.numType, number.pos);
            }
        }

        while (_textEffectQueue.TryDequeue(out var effect))
        {
            NextTextEffect().Init(effect.TextLanguageID, effect.pos, effect.TeamIndex, BattleTextEffect.EffectType.normal);
        }

        foreach (var number in _battleNumTextPool)
        {
            number.Follow();
        }

        foreach (var effect in _battleTextPool)
        {
            effect.Follow();
        }
    }

    public void Dispose()
    {
        _textEffectQueue.Dispose();
        if (It == this)
        {
            It = null;
        }
    }

    internal void ReturnTip(BattlefieldText line)
    {
        if (!_battleTipsTextPool.Contains(line))
        {
            _battleTipsTextPool.Enqueue(line);
        }
    }

    private BattleNumText NextNumber()
    {
        var limit = battleNumTextPoolMaxCount;
        if (_battleNumTextPool.Count < limit)
        {
            var made = BattleNumText.Create(Root, _runner);
            _battleNumTextPool.Add(made);
            return made;
        }

        if (_battleNumTextPoolIndex >= limit)
        {
            _battleNumTextPoolIndex = 0;
        }

        var reused = _battleNumTextPool[_battleNumTextPoolIndex];
        _battleNumTextPoolIndex = (_battleNumTextPoolIndex + 1) % limit;
        reused.OnComplete();
        return reused;
    }

    private BattleTextEffect NextTextEffect()
    {
        if (_battleTextPool.Count < BattleTextPoolMaxCount)
        {
            var made = BattleTextEffect.Create(Root, _runner);
            _battleTextPool.Add(made);
            return made;
        }

        var reused = _battleTextPool[_battleTextPoolIndex];
        _battleTextPoolIndex = (_battleTextPoolIndex + 1) % BattleTextPoolMaxCount;
        reused.OnComplete();
        return reused;
    }

    private static System.Numerics.BigInteger ToBigInteger(double num) =>
        double.IsNaN(num) ? System.Numerics.BigInteger.Zero : new System.Numerics.BigInteger(Math.Truncate(num));

    /// <summary>A queued tip or number.</summary>
#pragma warning disable CS8981 // the lower-case name is the game's own name for this record
    public readonly record struct data(string text, Vector4 color, Vector3 pos, NumType numType);

    /// <summary>A queued equipment-reached pop-up.</summary>
    public readonly record struct buffData(EquipConfig.Equip equip);
#pragma warning restore CS8981

    /// <summary>A queued text effect; a plain value so jobs can write it.</summary>
    public struct TextEffectData
    {
        public int TextLanguageID;
        public Vector3 pos;
        public int TeamIndex;
    }
}
