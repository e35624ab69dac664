/*
 * Covers labels bound to a text id and the popup that picks the language. SetTextManyLanguage ties
 * a Label to an id through a LanguagePitch on the same node, and a switch through LanguageConfig
 * rewrites the bound labels. WidgetKit supplies the canvas, the pointer and the settings store;
 * xUnit builds the class anew for each test, so each gets its own kit. The current language is
 * static, and the first two tests expect it to be English when they start.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Game.View.Tests.Ui;

public sealed class LanguageWidgetTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private Label Text(string name) => _kit.Canvas.CreateChild(name).AddComponent<Label>();

    [Fact]
    public void Every_live_bound_text_follows_each_language_switch_and_a_destroyed_one_lets_go()
    {
        var caption = Text("caption");
        UtilityLogic.SetTextManyLanguage(caption, 667);
        var hidden = Text("hidden");
        UtilityLogic.SetTextManyLanguage(hidden, 484);
        // An inactive node has to follow as well, or it would show the old language when it is
        // turned on again.
        hidden.RectTransform.SetActive(false);
        var gone = Text("gone");
        var gonePitch = UtilityLogic.SetTextManyLanguage(gone, 485);
        Assert.Equal("Battle Info: Normal", caption.Text);

        gone.RectTransform.Destroy();
        foreach (var language in LanguageConfig.SupportedLanguages)
        {
            LanguageConfig.UserSetLanguage(language);
            Assert.Equal(LanguageConfig.It.Get(667, language), caption.Text);
            Assert.Equal(LanguageConfig.It.Get(484, language), hidden.Text);
        }

        // The text is still the one written when it was bound, before the loop went through the
        // languages.
        Assert.Equal(LanguageConfig.It.Get(485, SystemLanguage.English), gone.Text);
        Assert.True(gonePitch.IsDestroyed);
    }

    [Fact]
    public void Binding_twice_keeps_one_binding_with_the_second_id_and_a_node_without_text_is_left_alone()
    {
        var caption = Text("caption");
        UtilityLogic.SetTextManyLanguage(caption, 484);
        UtilityLogic.SetTextManyLanguage(caption, 488);
        var bindings = new List<LanguagePitch>();
        caption.RectTransform.GetComponents(bindings);
        Assert.Single(bindings);
        Assert.Equal(488, bindings[0].Key);
        Assert.Equal("Legendary", caption.Text);

        // A binding with no Label beside it: the switch must neither throw nor add one.
        var bare = _kit.Canvas.CreateChild("bare").AddComponent<LanguagePitch>();
        bare.Key = 667;
        LanguageConfig.UserSetLanguage(SystemLanguage.Thai);
        Assert.Null(bare.RectTransform.GetComponent<Label>());
    }

    [Fact]
    public void The_language_list_shows_each_language_under_its_own_name_with_the_current_one_on()
    {
        // Set before the listener is added, so the list records only changes caused by building
        // the popup. Turning the Japanese toggle on must not count as a pick.
        LanguageConfig.UserSetLanguage(SystemLanguage.Japanese);
        var changes = new List<SystemLanguage>();
        LanguageConfig.LanguageChangeEvent.AddListener(changes.Add);
        try
        {
            var popup = LanguageSelectPopup.Create(_kit.Canvas, new Vector2(700f, 600f));

            Assert.Equal(LanguageConfig.SupportedLanguages, popup.Entries.Select(e => e.Language));
            // The caption is the toggle's second child. Entry 244 read in language l is that
            // language's own name.
            var names = popup.Entries.Select(e => e.Toggle.RectTransform.Children[1].GetComponent<Label>()!.Text).ToList();
            Assert.Equal(LanguageConfig.SupportedLanguages.Select(l => LanguageConfig.It.Get(244, l)), names);
            Assert.Equal("English", names[0]);
            Assert.Equal([SystemLanguage.Japanese], popup.Entries.Where(e => e.Toggle.IsOn).Select(e => e.Language));
            Assert.Empty(changes);
        }
        finally
        {
            // The event is static and would keep the listener after the test. Both uses of
            // changes.Add make equal delegates, so this one matches the one added.
            LanguageConfig.LanguageChangeEvent.RemoveListener(changes.Add);
        }
    }

    [Fact]
    public void Picking_thai_rewrites_every_bound_caption_at_once_and_is_kept_for_the_next_start()
    {
        var caption = Text("caption");
        UtilityLogic.SetTextManyLanguage(caption, 667);
        var popup = LanguageSelectPopup.Create(_kit.Canvas, new Vector2(700f, 600f));
        _kit.Frame();
        var thai = popup.Entries.Single(e => e.Language == SystemLanguage.Thai).Toggle;

        // Press and release at the toggle's position make a click, so the pick takes the same path
        // as a player's.
        _kit.Press(thai.RectTransform.Position);
        _kit.Release();

        Assert.True(thai.IsOn);
        Assert.Equal(SystemLanguage.Thai, LanguageConfig.CurrentLanguage);
        Assert.Equal(LanguageConfig.It.Get(667, SystemLanguage.Thai), caption.Text);
        Assert.Single(popup.Entries, e => e.Toggle.IsOn);
        // The -1 default cannot pass for Thai, so the value must really have been stored.
        Assert.Equal((int)SystemLanguage.Thai, _kit.Store.GetInt(LanguageConfig.UserLanguageKey, -1));

        LanguageConfig.UserSetLanguage(SystemLanguage.English);
        // The running language is now English while the store says Thai, so InitLanguage has to
        // take its answer from the store.
        _kit.Store.SetInt(LanguageConfig.UserLanguageKey, (int)SystemLanguage.Thai);
        LanguageConfig.InitLanguage();
        Assert.Equal(SystemLanguage.Thai, LanguageConfig.CurrentLanguage);
    }
}
