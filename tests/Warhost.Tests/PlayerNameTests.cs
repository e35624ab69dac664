/*
 * Renames the player through the profile pop-up, feeding taps and key presses to the game, and
 * checks the status line, the field and the account name on the in-memory server. Rename replaces
 * the whole text and confirms with Enter, while Type only enters characters, for edits that end in
 * another way. An online test must first wait for NakamaController.Account, which the rename
 * changes. The word filter and the language are static, so the test that alters them restores
 * both.
 */
using Pellwick;
using Warhost.Config;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Services;
using Warhost.TestSupport;
using Warhost.Ui.Settings;

namespace Warhost.Tests;

/// <summary>The rename in the profile pop-up of the running game, typed as a player types, with the game server's account.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class PlayerNameTests
{
    [Fact]
    public void A_rename_refuses_what_cannot_be_shown_masks_listed_words_whatever_their_case_and_keeps_the_text_in_its_field()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = new InMemoryGameServer() });
        game.RunUntil(() => NakamaController.Account is not null);
        // Kept for the finally block, because the filter and the language set below are shared by
        // the whole process.
        var censor = CensorWordsTools.It;
        var language = LanguageConfig.CurrentLanguage;
        CensorWordsTools.It = new CensorWordsTools(["badword"]);
        // German makes the message recognisable: the check for "Zeichen" proves that a translated
        // text is being compared, not a bare key or an empty string.
        LanguageConfig.UserSetLanguage(SystemLanguage.German);
        try
        {
            game.Tap(game.Menu!.StartPanel.StartTopPanel.ProfileBtn.RectTransform);
            var popup = game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<ProfilePopupPanel>()!;
            var unshown = LanguageConfig.It.Get(NameAndColorRules.UnshownNameText);
            Assert.Contains("Zeichen", unshown, StringComparison.Ordinal);

            // Emoji, Hebrew, invisible marks, a direction override and a letter under a pile of marks draw wrongly or not at all.
            foreach (var typed in new[] { "King😀", "שלום", "\u200B\u00AD\uFEFF", "gnik\u202Enori", "Z" + new string('\u0301', 20), "Iron\u0085King" })
            {
                Rename(game, popup, typed);
                // The typed text stands on both sides only so that a failure message shows which
                // input was wrongly handled.
                Assert.Equal((typed, unshown), (typed, popup.nameUpdateStatus.Text));
            }

            Rename(game, popup, "Iron BadWord");
            // The listed word is lower case, yet "BadWord" matches. The result is "Iron*", so the
            // space before the word goes as well, and the empty status means the name was
            // accepted.
            Assert.Equal(("", "Iron*"), (popup.nameUpdateStatus.Text, popup.playerNameField.Text));
            Assert.Equal("Iron*", NakamaController.Account!.User.Username);

            // A long text while typing: its end, with the caret, in view; its start scrolled out and clipped by the field.
            game.Tap(popup.playerNameField.RectTransform);
            // No Enter follows, because the layout is to be examined while the field is still
            // being edited.
            Type(game, new string('W', 40));
            var label = popup.playerNameField.TextLabel;
            var glyphs = label.Layout.Glyphs;
            // Glyph positions are relative to the label: the last lies within its width while the
            // first is below zero, pushed out on the left.
            Assert.InRange(glyphs[^1].X, 0f, label.RectTransform.Rect.Width);
            Assert.True(glyphs[0].X < 0f, "the start of a long text is scrolled out of the field");
            var viewport = label.RectTransform.Parent!;
            Assert.NotNull(viewport.GetComponent<Mask>());
            Assert.True(popup.playerNameField.RectTransform.Rect.Width >= viewport.Rect.Width);
        }
        finally
        {
            // Runs before the game is disposed, since the game was declared outside the try.
            CensorWordsTools.It = censor;
            LanguageConfig.UserSetLanguage(language);
        }
    }

    [Fact]
    public void A_name_typed_and_left_without_return_is_kept_and_offline_the_rename_says_it_needs_a_connection()
    {
        // The using block ends the online game before the offline one starts.
        using (var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = new InMemoryGameServer() }))
        {
            game.RunUntil(() => NakamaController.Account is not null);
            game.Tap(game.Menu!.StartPanel.StartTopPanel.ProfileBtn.RectTransform);
            var popup = game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<ProfilePopupPanel>()!;
            game.Tap(popup.playerNameField.RectTransform);
            Type(game, "Wanderer");

            // A press elsewhere in the pop-up (its power line) ends the edit as Return would.
            game.Tap(popup.Power.RectTransform);
            Assert.False(popup.playerNameField.IsFocused);
            // The property pattern is also false for null, so the wait covers the time before the
            // rename has begun.
            game.RunUntil(() => popup.Renaming is { IsCompleted: true });
            // The old text was not erased first, so only the end of the name is certain.
            Assert.EndsWith("Wanderer", NakamaController.Account!.User.Username, StringComparison.Ordinal);
        }

        // Started without a server in its options, which is the offline case.
        using var offline = ComposedGame.StartToMenu();
        offline.Tap(offline.Menu!.StartPanel.StartTopPanel.ProfileBtn.RectTransform);
        var away = offline.Menu.PopupPanelOverlayRoot.GetComponentInChildren<ProfilePopupPanel>()!;
        Rename(offline, away, "Wanderer");
        Assert.Equal(LanguageConfig.It.Get(NameAndColorRules.RenameNeedsConnectionText), away.nameUpdateStatus.Text);
    }

    private static void Rename(ComposedGame game, ProfilePopupPanel popup, string typed)
    {
        game.Tap(popup.playerNameField.RectTransform);
        // The count is fixed before the first key press. Length counts UTF-16 units, so "King😀"
        // gets six presses for its five characters.
        for (var i = popup.playerNameField.Text.Length; i > 0; i--)
        {
            game.Host.Keyboard.Press(TextKey.Backspace);
        }

        Type(game, typed);
        game.Host.Keyboard.Press(TextKey.Enter);
        game.RunUntil(() => popup.Renaming is { IsCompleted: true });
        game.Frame();
    }

    /// <summary>
    /// Goes by rune, not by char, so that an emoji arrives as one code point and not as two
    /// surrogate halves.
    /// </summary>
    private static void Type(ComposedGame game, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            game.Host.Keyboard.Type(rune.Value);
        }
    }
}
