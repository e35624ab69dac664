/*
 * Steps a confetti window by hand and checks where its pieces appear, how fast they fall and when
 * they are destroyed, then checks the switch that ties confetti to the ranking tab. Rain builds a
 * window of a given size with a seeded random source and a piece factory. Activating the window
 * starts a run with one piece, FrameStep moves and spawns pieces, and deactivating it clears them.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Game.Tests.Ui.Effects;

public sealed class ConfettiTests
{
    private static Window_Confetti Rain(float width, float height, out RectTransform window)
    {
        window = new RectTransform("window") { SizeDelta = new Vector2(width, height) };
        // The window stays inactive until the random source, colours and factory are set, because
        // activation spawns the first piece and needs all three.
        window.SetActive(false);
        var rain = window.AddComponent<Window_Confetti>();
        rain.Random = new Random(9);
        rain.colorArray = [Color.Red, Color.Blue];
        rain.pfConfetti = parent =>
        {
            var piece = parent.CreateChild("piece");
            piece.SizeDelta = new Vector2(10f, 20f);
            piece.AddComponent<Image>();
            return piece;
        };
        window.SetActive(true);
        return rain;
    }

    [Fact]
    public void Pieces_start_on_the_top_edge_fall_inside_the_rectangle_and_go_below_its_bottom()
    {
        var rain = Rain(400f, 300f, out var window);
        Assert.Single(rain.confettiList);
        var spawned = 1;
        var seen = new HashSet<RectTransform>();
        for (var frame = 0; frame < 300; frame++)
        {
            var before = rain.confettiList.Count;
            foreach (var piece in rain.confettiList)
            {
                // A piece is checked when first seen, before the next FrameStep moves it, so these
                // are its spawn values. In a 400 x 300 window the top edge is at 150 and the sides
                // at -200 and 200; the width of 10 may vary by a fifth, from 8 to 12.
                if (seen.Add(piece.transform))
                {
                    Assert.Equal(150f, piece.transform.AnchoredPosition.Y);
                    Assert.InRange(piece.transform.AnchoredPosition.X, -200f, 200f);
                    Assert.InRange(piece.transform.SizeDelta.X, 8f, 12f);
                    Assert.InRange(MathF.Abs(piece.eulerSpeed), 100f, 200f);
                    Assert.InRange(piece.moveAmount.Y, -150f, -50f);
                    Assert.Contains(piece.transform.GetComponent<Image>()!.Color, new[] { Color.Red, Color.Blue });
                }
            }

            rain.FrameStep(1f / 30f);
            // A piece that drops below -150 must leave the list within the same step.
            Assert.All(rain.confettiList, p => Assert.True(p.transform.AnchoredPosition.Y >= -150f));
            spawned = seen.Count;
            _ = before;
        }

        // 10 s of rain at 1 or 2 pieces every 0.3 s; the slowest fall across 300 takes 6 s, so the count stays bounded.
        Assert.InRange(spawned, 34, 70);
        Assert.InRange(rain.confettiList.Count, 1, 42);
        Assert.Equal(rain.confettiList.Count, window.ChildCount);
    }

    [Fact]
    public void A_flat_rectangle_destroys_each_piece_at_its_first_update_and_a_new_run_starts_with_one()
    {
        var rain = Rain(400f, 0f, out var window);
        // With zero height the top and bottom edges coincide, so the first downward step already
        // puts the piece below the bottom.
        var first = rain.confettiList[0].transform;
        rain.FrameStep(0.01f);
        Assert.True(first.IsDestroyed);

        window.SetActive(false);
        // Deactivating empties both the list and the window's children, so the next run starts
        // from one piece instead of adding to old ones.
        Assert.Empty(rain.confettiList);
        Assert.Equal(0, window.ChildCount);
        window.SetActive(true);
        Assert.Single(rain.confettiList);
    }

    [Fact]
    public void The_ranking_confetti_is_on_only_while_the_ranking_tab_is()
    {
        var root = new RectTransform("root");
        var confetti = root.CreateChild("confetti");
        var optimise = root.AddComponent<OptimizeConfetti>();
        optimise.confetti = confetti;
        var tabOn = true;
        // The tab check is a static delegate, so it is restored even when an assertion fails.
        var previous = OptimizeConfetti.RankingTabIsOn;
        OptimizeConfetti.RankingTabIsOn = () => tabOn;
        try
        {
            optimise.UiUpdate(0f);
            Assert.True(confetti.ActiveSelf);
            tabOn = false;
            optimise.UiUpdate(0f);
            Assert.False(confetti.ActiveSelf);
        }
        finally
        {
            OptimizeConfetti.RankingTabIsOn = previous;
        }
    }
}
