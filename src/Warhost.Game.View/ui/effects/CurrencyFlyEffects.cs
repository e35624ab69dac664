using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// The UI root's currency flights. A gain drops a shower of icons over the layer that then spiral into the
/// counter; a cost flies icons from the counter to a point. The caller gives the layer, the icon template and
/// the counter (the top bar's currency button), so any screen can pass its own target.
/// </summary>
public sealed class CurrencyFlyEffects
{
    /// <summary>Where gain icons start, in the layer's space.</summary>
    public static readonly (float Min, float Max) StartX = (-400f, 400f);

    public static readonly (float Min, float Max) StartY = (200f, 400f);

    /// <summary>The line the gain icons drop to before they spiral off.</summary>
    public const float DropLineY = -178f;

    public const float CostLifeTime = 1f;

    public const float CostCurveRadius = 270f;

    public TweenRunner? Runner { get; set; }

    public Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// A gain of <paramref name="count"/> icons flying to <paramref name="counter"/>; the icons still flying on
    /// <paramref name="layer"/> from the previous gain are removed first. <paramref name="template"/> builds one
    /// icon with its <see cref="BouncingGoldGetEffect"/> under the layer.
    /// </summary>
    public IReadOnlyList<BouncingGoldGetEffect> CreateGetEffectNew(RectTransform layer, Func<RectTransform, BouncingGoldGetEffect> template, RectTransform counter, int count)
    {
        for (var i = layer.ChildCount - 1; i >= 0; i--)
        {
            layer.GetChild(i).Destroy();
        }

        if (count < 1)
        {
            return [];
        }

        var end = InLayer(layer, counter);
        var coins = new List<BouncingGoldGetEffect>(count);
        for (var i = 0; i < count; i++)
        {
            var coin = template(layer);
            coin.RectTransform.SetParent(layer, worldPositionStays: false);
            coin.Runner ??= Runner;
            coin.Random = Random;
            var start = new Vector3(Uniform(StartX.Min, StartX.Max), Uniform(StartY.Min, StartY.Max), 0f);
            coin.Shoot(start, new Vector3(start.X, DropLineY, 0f), end);
            coins.Add(coin);
        }

        return coins;
    }

    /// <summary>
    /// A cost: <paramref name="count"/> icons fly from <paramref name="counter"/> to <paramref name="targetWorld"/>
    /// (a world position) in 1 s on arcs up to 270 to the side. Earlier icons stay.
    /// </summary>
    public IReadOnlyList<UI_Fly_2_Target> CreateCostEffect2Target(RectTransform layer, Func<RectTransform, BouncingGoldGetEffect> template, RectTransform counter, int count, Vector2 targetWorld)
    {
        var target = layer.InverseTransformPoint(targetWorld);
        var icons = new List<UI_Fly_2_Target>(count);
        for (var i = 0; i < count; i++)
        {
            var coin = template(layer);
            var rt = coin.RectTransform;
            rt.SetParent(layer, worldPositionStays: false);
            rt.Position = counter.Position;
            coin.Enabled = false;
            var fly = new UI_Fly_2_Target { Random = Random };
            rt.AddComponent(fly);
            fly.Init(CostLifeTime, new Vector3(target, 0f), Vector3.Zero, CostCurveRadius);
            icons.Add(fly);
        }

        return icons;
    }

    private static Vector3 InLayer(RectTransform layer, RectTransform counter) => new(layer.InverseTransformPoint(counter.Position), 0f);

    private float Uniform(float min, float max) => min + ((float)Random.NextDouble() * (max - min));
}
