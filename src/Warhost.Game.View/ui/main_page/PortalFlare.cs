using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.MainPage;

/// <summary>
/// The main page's portal: a slowly turning ring behind the king that flares up when a battle starts (the ring
/// grows and brightens over a second and keeps spinning fast until the matching screen takes over). The 3D king
/// and portal scene hooks in through <see cref="StartMainPanel.PortalStarted"/>.
/// </summary>
public sealed class PortalFlare
{
    public const float FlareSeconds = 1f;
    public const float FlareScale = 1.45f;

    private const float IdleTurnDegreesPerSecond = 12f;
    private const float FlareTurnDegreesPerSecond = 140f;
    private const float IdleAlpha = 0.35f;

    private float _angle;

    public RectTransform Root { get; private set; } = null!;

    public Image Ring { get; private set; } = null!;

    public Image Glow { get; private set; } = null!;

    public Image Rays { get; private set; } = null!;

    /// <summary>Seconds since the flare started; below 0 while idle.</summary>
    public float FlareTime { get; private set; } = -1f;

    public bool IsFlaring => FlareTime >= 0f;

    public static PortalFlare Create(RectTransform parent, float size)
    {
        var portal = new PortalFlare();
        portal.Root = ShellArt.Node(parent, "Portal", new Vector2(size, size));
        portal.Glow = ShellArt.Image(ShellArt.Node(portal.Root, "Glow", new Vector2(size * 1.3f, size * 1.3f)), "glow", Color.FromBytes(120, 180, 255));
        portal.Rays = ShellArt.Image(ShellArt.Stretched(portal.Root, "Rays"), "light_rays", Color.FromBytes(170, 120, 255));
        portal.Ring = ShellArt.Image(ShellArt.Stretched(portal.Root, "Ring"), "ring", Color.FromBytes(150, 205, 255));
        portal.Idle();
        return portal;
    }

    /// <summary>The battle-start flare.</summary>
    public void StartGame() => FlareTime = 0f;

    /// <summary>Back to the idle look (the menu shows again after a battle).</summary>
    public void Idle()
    {
        FlareTime = -1f;
        Root.LocalScale = Vector3.One;
        SetAlpha(IdleAlpha);
    }

    public void Update(float deltaTime)
    {
        var speed = IdleTurnDegreesPerSecond;
        if (IsFlaring)
        {
            FlareTime += deltaTime;
            var t = Math.Clamp(FlareTime / FlareSeconds, 0f, 1f);
            var eased = 1f - ((1f - t) * (1f - t));
            var scale = 1f + ((FlareScale - 1f) * eased);
            Root.LocalScale = new Vector3(scale, scale, 1f);
            SetAlpha(IdleAlpha + ((1f - IdleAlpha) * eased));
            speed = FlareTurnDegreesPerSecond;
        }

        _angle = (_angle + (speed * deltaTime)) % 360f;
        Ring.RectTransform.LocalRotation = _angle;
        Rays.RectTransform.LocalRotation = -_angle * 0.5f;
    }

    private void SetAlpha(float alpha)
    {
        Ring.Color = Ring.Color with { A = alpha };
        Glow.Color = Glow.Color with { A = alpha * 0.6f };
        Rays.Color = Rays.Color with { A = alpha * 0.8f };
    }
}
