using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Maths;
using Warhost.Game.Tests.Battle;
using Warhost.Player;
using Warhost.Ui;

namespace Warhost.Game.Tests.BattleView.Hud;

/// <summary>A battle with its headless HUD, a camera looking straight down at the map and the item-use requests written down.</summary>
internal sealed class HudFixture : IDisposable
{
    public const float CameraHeight = 60f;
    public static readonly Vector2 Screen = new(1920f, 1080f);

    private readonly Action<ItemUseComponent> _request;
    private readonly int _uiLevel = SettingsRules.BattleUILevel;

    public HudFixture(int uiLevel = SettingsRules.DefaultBattleUILevel, int viewQuality = 1)
    {
        SettingsRules.BattleUILevel = uiLevel;
        Battle = new ViewBattleFixture();
        Battle.Player.gameSetting.Value.viewOnIndex = viewQuality;
        Battle.Hud.FollowBattleCamera = false;
        LookDownAt(Vector3.Zero);
        _request = GameItemManager.UseItemRequest;
        GameItemManager.UseItemRequest = Requests.Add;
    }

    public ViewBattleFixture Battle { get; }

    /// <summary>The request maker the game uses (an entity through the end-of-simulation buffer).</summary>
    public Action<ItemUseComponent> OriginalRequest => _request;

    public List<ItemUseComponent> Requests { get; } = [];

    public BattleHud Hud => Battle.Hud;

    public GameItemManager Bar => Battle.Ui.GamePanel.ItemManager;

    /// <summary>A top-down camera over a ground point (screen up is world +z).</summary>
    public static void LookDownAt(Vector3 ground) =>
        HudCamera.Set(new ViewCamera
        {
            Position = ground + new Vector3(0f, CameraHeight, 0f),
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        }, Screen);

    public void Dispose()
    {
        GameItemManager.UseItemRequest = _request;
        UIItem.MouseIsThis = false;
        Battle.Dispose();
        SettingsRules.BattleUILevel = _uiLevel;
    }
}
