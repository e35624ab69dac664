/*
 * Drives one button of the battle's item bar, from showing its cool-down to asking the simulation
 * to use the item. Build makes the pictures and stores the manager, so it has to run before Init,
 * Tick or any pointer event. A tap or a finished drag only sends a request through Use; the
 * cool-downs start when ReleaseSuccess is called, while ReleaseFail makes the item usable again.
 * Buttons built with the same manager share its public cool-down, its CanUseItem gate and its drag
 * picture, and the static MouseIsThis is common to every button. Tick repaints the button from
 * these states each frame.
 */
using System.Globalization;
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Input;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using Warhost.Services;

namespace Warhost.Ui;

/// <summary>One item-bar button: own cool-down, usability mark, tap to use at an automatic point or drag to aim.</summary>
public sealed class UIItem : UiComponent, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Distance of the camera ray used to find the dragged ground point.</summary>
    public const float DragRayLength = 100f;

    private GameItemManager _manager = null!;

    /// <summary>Dragging is allowed at all.</summary>
    [FormerName("Dragable")]
    public static bool Draggable = true;

    /// <summary>The pointer is over an item button.</summary>
    public static bool MouseIsThis;

    /// <summary>The index of the team the joystick has selected; 0 while none is selected.</summary>
    public static int SelectedTeamIndex() => BattleWorld.Current?.Input.TeamSelected.TeamProperty.Index ?? 0;

    /// <summary>
    /// Init adjusts this record for level and runes, and Use sends it in that state. It is a field
    /// because Init passes it by ref, which a property does not allow.
    /// </summary>
    public SpellConfig.ItemData ItemData;

    public Image BGImg { get; private set; } = null!;

    public Image FGImg { get; private set; } = null!;

    public Image CDImage { get; private set; } = null!;

    [FormerName("HightLightImage")]
    public Image HighlightImage { get; private set; } = null!;

    public Image CantUseImg { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    /// <summary>
    /// Starts false with the timer at 0, so the first Tick takes the timer to zero or below and
    /// makes a new button ready without a wait.
    /// </summary>
    public bool coolFinish { get; private set; }

    /// <summary>
    /// Seconds left of the own cool-down. It can end slightly below zero on the last frame, which
    /// is why the fill is clamped.
    /// </summary>
    public float timer { get; private set; }

    public int key { get; private set; }

    /// <summary>1-based position in the bar.</summary>
    public int index { get; private set; }

    public int level { get; private set; } = 1;

    /// <summary>
    /// Only read in this class. It blocks taps and the start of a drag, but a drag already under
    /// way does not check it again.
    /// </summary>
    public bool canUse = true;

    /// <summary>
    /// Set only by an accepted BeginDrag. Drag and EndDrag do nothing without it, so a refused
    /// start silences the rest of the gesture.
    /// </summary>
    public bool IsDrag { get; private set; }

    internal void Build(GameItemManager manager)
    {
        _manager = manager;
        var size = RectTransform.SizeDelta;
        // The one picture here that asks for raycasts, so it gives the button its touch area at
        // full size.
        HudWidgets.Image(RectTransform, "Back", size, "disc", new Color(0.16f, 0.2f, 0.3f, 0.9f), raycast: true);
        BGImg = HudWidgets.Image(RectTransform, "BG", size * 0.72f, "icon_energy", Color.White);
        FGImg = HudWidgets.Image(RectTransform, "FG", size, "disc", new Color(0f, 0f, 0f, 0.55f));
        CDImage = HudWidgets.Fill(RectTransform, "CD", size, "disc", new Color(0f, 0f, 0f, 0.6f), FillMethod.Radial360);
        HighlightImage = HudWidgets.Image(RectTransform, "HighLight", size * 1.1f, "ring", new Color(1f, 0.9f, 0.3f, 1f));
        CantUseImg = HudWidgets.Image(RectTransform, "CantUse", size * 0.4f, "icon_no_target", Color.White);
        // Lower right of the centre: a 100 by 100 button gets a 40 by 40 mark at (30, -30).
        CantUseImg.RectTransform.AnchoredPosition = new Vector2(size.X * 0.3f, -size.Y * 0.3f);
        NameT = HudWidgets.Label(RectTransform, "Name", new Vector2(size.X * 1.4f, 30f), 22f, Color.White);
        NameT.RectTransform.AnchoredPosition = new Vector2(0f, -size.Y * 0.5f - 18f);
    }

    /// <summary>Takes the item's record, applies the player's level and the team's cool-down runes.</summary>
    public void Init(SpellConfig.ItemData data, int keyCode, int buttonIndex)
    {
        ItemData = data;
        // The owned items are keyed by the ID as text, formatted the same in every locale; an item
        // the player does not own counts as level 1.
        level = ResourceManager.Player.OwnedSpells.Value.TryGetValue(data.ID.ToString(CultureInfo.InvariantCulture), out var owned) ? owned.level : 1;
        var icon = IconConfig.It.GetData(data.IconID)?.name;
        var sprite = icon is null ? null : HudWidgets.Sprite(icon);
        // Without an icon record or sprite, the picture set earlier stays.
        if (sprite is not null)
        {
            BGImg.Sprite = sprite;
        }

        NameT.Text = LanguageConfig.It.Get(data.nameID);
        FGImg.RectTransform.SetActive(false);
        HighlightImage.RectTransform.SetActive(true);
        key = keyCode;
        index = buttonIndex;
        CantUseImg.RectTransform.SetActive(false);
        SpellRules.ApplyLevelDataToSpellData_SpellData(ref ItemData, level);
        // Runs after the level data so that the rune scales the levelled cool-down: 20 seconds
        // with a rune of -0.1 become 18.
        ItemData.cooltime *= 1f + CoolTimeRune();
    }

    /// <summary>The player's cool-down rune (a signed fraction); 0 before the player's team exists.</summary>
    private static float CoolTimeRune()
    {
        var team = BattleWorld.Current?.CreateTeam?.MyTeam ?? Entity.Null;
        return team == Entity.Null ? 0f : ResourceManager.AllEnchantmentManager.GetLocalValue(team, (int)AllEnchantmentManager.TeamPropChangeType.SpellCoolTime_Per);
    }

    /// <summary>The own cool-down ends at once (the tutorial's item step).</summary>
    internal void FinishCool()
    {
        // The pictures are left alone here; the next Tick no longer counts down and repaints them
        // according to the shared cool-down.
        timer = 0f;
        coolFinish = true;
    }

    /// <summary>One frame of game time.</summary>
    internal void Tick(float deltaTime)
    {
        // The own cool-down takes precedence over the shared one on the dial: with 4 of 10 seconds
        // left the fill is 0.4, even if the shared one is running too. A cool-down of zero gives
        // an empty fill instead of a division by zero.
        if (!coolFinish)
        {
            timer -= deltaTime;
            CDImage.FillAmount = ItemData.cooltime > 0f ? Math.Clamp(timer / ItemData.cooltime, 0f, 1f) : 0f;
            if (timer <= 0f)
            {
                coolFinish = true;
                FGImg.RectTransform.SetActive(false);
                HighlightImage.RectTransform.SetActive(true);
            }
        }
        else if (!_manager.PublicCoolFinish)
        {
            FGImg.RectTransform.SetActive(true);
            HighlightImage.RectTransform.SetActive(false);
            CDImage.FillAmount = _manager.GetPublicCoolValue();
        }
        else
        {
            FGImg.RectTransform.SetActive(false);
            HighlightImage.RectTransform.SetActive(true);
            CDImage.FillAmount = 0f;
        }

        // The mark appears only once both cool-downs are over, so it never competes with the dial.
        CantUseImg.RectTransform.SetActive(!canUse && coolFinish && _manager.PublicCoolFinish);
    }

    public void OnPointerClick(PointerEventData eventData) => OnPointerClick();

    /// <summary>A tap (also the tutorial's): use at an automatic point when everything allows it.</summary>
    public void OnPointerClick()
    {
        if (IsDrag || !canUse || !coolFinish)
        {
            return;
        }

        if (_manager.PublicCoolFinish && _manager.CanUseItem)
        {
            // Closed before the request goes out, so further taps are ignored until ReleaseSuccess
            // or ReleaseFail opens the gate again.
            _manager.CanUseItem = false;
            Release_autoPos();
        }
    }

    /// <summary>
    /// The zero vector is only a filler, since the request is flagged as automatic; the team
    /// selected by the joystick goes along with it.
    /// </summary>
    public void Release_autoPos() => Use(true, Vector3.Zero, SelectedTeamIndex());

    // The same usability rule as a tap: under the "no target" mark a drag casts nothing either.
    private bool CanDrag => Draggable && canUse && coolFinish && ItemData.CanManual && _manager.PublicCoolFinish && _manager.CanUseItem;

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag(eventData.Position);

    public void OnDrag(PointerEventData eventData) => Drag(eventData.Position);

    public void OnEndDrag(PointerEventData eventData) => EndDrag(eventData.Position);

    /// <summary>Starts aiming from a screen point (pixels, origin bottom-left).</summary>
    public void BeginDrag(Vector2 screen)
    {
        if (!CanDrag)
        {
            return;
        }

        IsDrag = true;
        var dragging = _manager.DraggingItem;
        dragging.Sprite = BGImg.Sprite;
        dragging.RectTransform.SetActive(true);
        MoveDragImage(screen);
    }

    public void Drag(Vector2 screen)
    {
        if (!IsDrag)
        {
            return;
        }

        MoveDragImage(screen);
        // Over any item button the range is hidden, because letting go there cancels the use.
        if (MouseIsThis)
        {
            _manager.HideItemEffectRange();
        }
        else
        {
            _manager.SetItemEffectRange(ItemData.EffectRange, dragpos2worldpos(screen));
        }
    }

    public void EndDrag(Vector2 screen)
    {
        if (!IsDrag)
        {
            return;
        }

        _manager.HideItemEffectRange();
        // Cleared before the cancel check, so a cancelled drag also leaves the button ready for
        // taps.
        IsDrag = false;
        _manager.DraggingItem.RectTransform.SetActive(false);
        if (MouseIsThis)
        {
            return;
        }

        // The aimed point decides the target, so no selected team is sent.
        Use(false, dragpos2worldpos(screen), 0);
        _manager.CanUseItem = false;
    }

    public void OnPointerEnter(PointerEventData eventData) => MouseIsThis = true;

    public void OnPointerExit(PointerEventData eventData) => MouseIsThis = false;

    /// <summary>The ground point (y = 0) under a screen point, clamped to the map.</summary>
    public static Vector3 dragpos2worldpos(Vector2 screen)
    {
        var ray = HudCamera.ScreenToRay(screen);
        var start = ray.Origin;
        var end = start + Vector3.Normalize(ray.Direction) * DragRayLength;
        var point = Utility.ScreenToPlanePoint(start, end);
        var extents = MapSystem.GetMapINFO().MapInitSize.Extents;
        // With a half-width of 40, a point at x = 55 is pulled back to 40. The map is taken as
        // centred on the origin, and the height is always 0.
        return new Vector3(Math.Clamp(point.X, -extents.X, extents.X), 0f, Math.Clamp(point.Z, -extents.Z, extents.Z));
    }

    /// <summary>The use happened: gate open, shared and own cool-downs start.</summary>
    [FormerName("ReleaseSeccess")]
    public void ReleaseSuccess(bool isDrag)
    {
        _manager.CanUseItem = true;
        _manager.EnterPublicCool();
        timer = ItemData.cooltime;
        coolFinish = false;
        // Must be switched on here, because Tick's own cool-down branch only updates the fill and
        // turns the shade off at the end.
        FGImg.RectTransform.SetActive(true);
        HighlightImage.RectTransform.SetActive(false);
        AnalyticsMgr.UseItem(ItemData.ID, isDrag, BattleWorld.Current?.GameOver.timer ?? 0f);
        CameraPostEffectController.It?.Highlight();
    }

    /// <summary>The simulation refused the use: it costs nothing.</summary>
    public void ReleaseFail()
    {
        // The shared cool-down is not entered, so a refusal does not hold up the other items.
        _manager.CanUseItem = true;
        coolFinish = true;
        FGImg.RectTransform.SetActive(false);
    }

    private void Use(bool autoPos, Vector3 position, int selectedTeam)
    {
        // Without a battle or a created team, the request carries the default entity.
        var team = BattleWorld.Current?.CreateTeam?.MyTeam ?? default;
        GameItemManager.UseItemRequest(new ItemUseComponent
        {
            team = team,
            ItemData = ItemData,
            level = level,
            myItemIndex = index,
            isAutoPos = autoPos,
            SelectedTeamIndex = selectedTeam,
            releasePos = position,
        });
    }

    private void MoveDragImage(Vector2 screen)
    {
        _manager.DraggingItem.RectTransform.Position = screen;
    }
}
