using Warhost.Config;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>
/// Binds the text on its node to a language id: writes the id's text in the current language and writes it again
/// whenever the player changes the language, from the moment it is added until its node is destroyed.
/// </summary>
public sealed class LanguagePitch : UiComponent
{
    private int _key;
    private bool _subscribed;

    /// <summary>The language id of the text; setting it rewrites the text at once.</summary>
    public int Key
    {
        get => _key;
        set
        {
            _key = value;
            Set();
        }
    }

    /// <summary>Writes the text of the id in the current language; nothing on a node without a text.</summary>
    public void Set()
    {
        if (!IsAttached || IsDestroyed || RectTransform.GetComponent<Label>() is not { } label)
        {
            return;
        }

        label.Text = LanguageConfig.It.Get(_key);
    }

    public void LanguageChange(SystemLanguage language) => Set();

    protected override void Awake()
    {
        LanguageConfig.LanguageChangeEvent.AddListener(LanguageChange);
        _subscribed = true;
        Set();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            LanguageConfig.LanguageChangeEvent.RemoveListener(LanguageChange);
            _subscribed = false;
        }
    }
}
