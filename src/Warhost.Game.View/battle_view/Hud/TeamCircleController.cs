using System.Collections.Concurrent;
using System.Globalization;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Engine.Rendering;
using Warhost.Player;
using Warhost.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>
/// The material of the ring under the player's army: red while an enemy is inside the alert area, green otherwise,
/// with an item's texture while a team item acts.
/// </summary>
public sealed class TeamCircleController : IDisposable
{
    public const string MainColor = "_MainColor";
    public const string Intensity = "Intensity";
    public const string BuffText = "_BuffText";
    public const string ConstMove = "_ConstMove";
    public const string Power = "_Power";
    public const float FightIntensity = 8f;
    public const float CalmIntensity = 1f;

    /// <summary>Marks the end of an item's effect in the item queue.</summary>
    private const int EffectEnd = -1;

    public static readonly Color4 FightColor = new(1f, 0f, 0f, 80f / 255f);
    public static readonly Color4 CalmColor = new(0f, 1f, 0f, 80f / 255f);

    private const int ItemTextureSize = 8;

    /// <summary>The team items whose effect shows on the ring, with the tint of their texture.</summary>
    private static readonly (int Item, Color4 Colour)[] TeamItemTints = [(8, new Color4(1f, 0.85f, 0.3f, 1f)), (9, new Color4(0.4f, 0.8f, 1f, 1f))];

    private static TeamCircleController? _it;

    private readonly ConcurrentQueue<int> _itemQueue = new();
    private readonly Action<ResourceManager.GameState> _onState;

    private TeamCircleController()
    {
        material = new Material("TeamCircle", MaterialShader.Decal) { Transparent = true };
        foreach (var (item, colour) in TeamItemTints)
        {
            BuffTexture.Add(Tint(item.ToString(CultureInfo.InvariantCulture), colour));
        }

        _onState = OnGameState;
        Listen();
    }

    /// <summary>Made on first use and kept for the run.</summary>
    public static TeamCircleController It => _it ??= new TeamCircleController();

    /// <summary>The ring's own material; it keeps its state from one battle to the next.</summary>
    public Material material { get; }

    /// <summary>Item textures by item id (named by the id's decimal text).</summary>
    public List<Texture> BuffTexture { get; } = [];

    public Texture? ConstMoveTexture { get; set; }

    /// <summary>Listens to the game state (once, whatever cleared the listeners before).</summary>
    public void Listen()
    {
        ResourceManager.GameStateRemoveListener(_onState);
        ResourceManager.GameStateAddListener(_onState);
    }

    public void SetFightState(bool fighting)
    {
        material.SetColor(MainColor, fighting ? FightColor : CalmColor);
        material.SetFloat(Intensity, fighting ? FightIntensity : CalmIntensity);
    }

    /// <summary>A team item of the player's team starts; callable from jobs. Dropped while no HUD drains the ring.</summary>
    public void UseItem(int ItemID)
    {
        if (BattleHud.It is not null)
        {
            _itemQueue.Enqueue(ItemID);
        }
    }

    /// <summary>The team item's effect ended; callable from jobs.</summary>
    public void ItemEffectComplete()
    {
        if (BattleHud.It is not null)
        {
            _itemQueue.Enqueue(EffectEnd);
        }
    }

    public void SetConstMove(bool on) => material.SetTexture(ConstMove, on ? ConstMoveTexture : null);

    public void Show() => material.SetFloat(Power, 1f);

    public void Hide() => material.SetFloat(Power, 0f);

    /// <summary>Each frame: colour from the player's team state, then the queued item textures in order.</summary>
    public void Update(EntityManager? entities)
    {
        var myTeam = BattleWorld.Current?.CreateTeam?.MyTeam ?? Entity.Null;
        if (entities is not null && myTeam != Entity.Null && entities.Exists(myTeam))
        {
            SetFightState(entities.TryGetComponent<TeamState>(myTeam, out var state) && state.IsAnyEnemyInAlertArea);
        }

        while (_itemQueue.TryDequeue(out var id))
        {
            if (id == EffectEnd)
            {
                material.SetTexture(BuffText, null);
                continue;
            }

            var name = id.ToString(CultureInfo.InvariantCulture);
            foreach (var texture in BuffTexture)
            {
                if (texture.Name == name)
                {
                    material.SetTexture(BuffText, texture);
                }
            }
        }
    }

    private static TextureData Tint(string name, Color4 colour)
    {
        var texture = new TextureData(name, ItemTextureSize, ItemTextureSize);
        Array.Fill(texture.Pixels, colour.ToRgba32());
        return texture;
    }

    public void Dispose()
    {
        ResourceManager.GameStateRemoveListener(_onState);
        if (_it == this)
        {
            _it = null;
        }
    }

    private void OnGameState(ResourceManager.GameState state)
    {
        if (SettingsRules.BattleUILevel != 0)
        {
            Show();
        }
        else
        {
            Hide();
        }

        if (state == ResourceManager.GameState.MainMenu)
        {
            SetConstMove(false);
            ItemEffectComplete();
        }
    }
}
