using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Tests;

/// <summary>The fill the composed main menu leaves to a software renderer: what its draw list asks of the window.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class MenuFillTests
{
    [Fact]
    public void The_menu_opens_with_its_backdrop_over_the_whole_screen_and_draws_its_title_cut_to_its_letters()
    {
        using var game = ComposedGame.StartToMenu();
        var list = game.Menu!.Ui!.BuildDrawList();

        // The window skips its clear and draws the backdrop without blending.
        Assert.True(list.FirstQuadCoversScreen(game.Host.Screen.Width, game.Host.Screen.Height));
        Assert.True(list.Commands[0].Opaque);
        Assert.Equal("UI_Uncompressable", list.Commands[0].Texture.Name);

        // The title shows only the texels inside its visible rectangle, never its whole clear-margined region.
        var title = SpriteAtlas.Load("UI")!.GetSprite("title_logo")!;
        var (min, max) = title.VisibleNormalised();
        Assert.NotEqual((Vector2.Zero, Vector2.One), (min, max));
        var quads = Quads(list).Where(q => q.Texture == title.Texture).ToList();
        Assert.Contains(quads, q => Near(q.TopLeft, title.Uv(new Vector2(min.X, max.Y))) && Near(q.BottomRight, title.Uv(new Vector2(max.X, min.Y))));
        Assert.DoesNotContain(quads, q => Near(q.TopLeft, title.Uv(new Vector2(0f, 1f))) && Near(q.BottomRight, title.Uv(new Vector2(1f, 0f))));
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;

    private static IEnumerable<(UiTexture Texture, Vector2 TopLeft, Vector2 BottomRight)> Quads(UiDrawList list)
    {
        var vertices = list.Vertices.ToArray();
        foreach (var command in list.Commands)
        {
            for (var q = command.FirstQuad; q < command.FirstQuad + command.QuadCount; q++)
            {
                yield return (command.Texture, vertices[q * 4].Uv, vertices[q * 4 + 2].Uv);
            }
        }
    }
}
