#if DEVTOOLS
using System.Globalization;
using Util;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;

namespace Warhost.DevTools;

/// <summary>
/// The auto-saving values under test: six cells of each kind, saved locally and to the server, that keys Q, W, E,
/// R and T change while the window is on, so saving, loading and the server copy can be watched by hand.
/// </summary>
public sealed class SaveTest : DebugUISimpleContainer
{
    public enum EnumType
    {
        e1 = 0,
        e2 = 1,
        e3 = 2,
    }

    /// <summary>The cells keep to a collection of their own (the store keeps every value inside one), apart from the profile's.</summary>
    public const string Collection = "savetest/";

    public AutoSaveData<int>? intValue;
    public AutoSaveData<bool>? boolValue;
    public AutoSaveData<string>? stringValue;
    public AutoSaveData<Dictionary<string, int>>? dicValue;
    public AutoSaveData<List<string>>? listValue;
    public AutoSaveData<float>? floatValue;

    /// <summary>Declared beside the cells; key T sets it, but it has no cell of its own and is never saved.</summary>
    public EnumType enumValue;

    /// <summary>The keyboard the keys come from.</summary>
    public KeyboardText? Keyboard { get; set; }

    /// <summary>Applies one key: Q counts up, W flips, E adds a map entry, R appends to the list, T sets the enum.</summary>
    public void Press(char key)
    {
        if (intValue is null)
        {
            return;
        }

        var time = Clock?.Time ?? 0d;
        var text = time.ToString(CultureInfo.InvariantCulture);
        switch (char.ToUpperInvariant(key))
        {
            case 'Q':
                intValue.Value++;
                floatValue!.Value++;
                break;
            case 'W':
                boolValue!.Value = !boolValue.Value;
                break;
            case 'E':
                // Assigned again so the changed map saves.
                var map = new Dictionary<string, int>(dicValue!.Value, StringComparer.Ordinal) { ["aaaa" + text] = (int)time };
                dicValue.Value = map;
                break;
            case 'R':
                listValue!.Value = [.. listValue.Value, text];
                stringValue!.Value = text;
                break;
            case 'T':
                enumValue = (EnumType)((int)time % 3);
                break;
        }
    }

    protected override void SwitchedOn()
    {
        base.SwitchedOn();
        intValue ??= new AutoSaveData<int>(Collection + "intValue", 100, sendtoServer: true);
        boolValue ??= new AutoSaveData<bool>(Collection + "boolValue", false, sendtoServer: true);
        stringValue ??= new AutoSaveData<string>(Collection + "stringValue", "", sendtoServer: true);
        dicValue ??= new AutoSaveData<Dictionary<string, int>>(Collection + "dicValue", [], sendtoServer: true);
        listValue ??= new AutoSaveData<List<string>>(Collection + "listValue", [], sendtoServer: true);
        if (floatValue is null)
        {
            floatValue = new AutoSaveData<float>(Collection + "floatValue", 0f, sendtoServer: true);
            foreach (var cell in new ISavable[] { intValue, boolValue, stringValue, dicValue, listValue, floatValue })
            {
                cell.Load();
            }
        }
        if (Keyboard is { } keyboard)
        {
            keyboard.Typed -= OnTyped;
            keyboard.Typed += OnTyped;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (Keyboard is { } keyboard)
        {
            keyboard.Typed -= OnTyped;
        }
    }

    protected override void DefineWinRect(float width, float height) => winRect = new Rect(width - 150f, 30f, 150f, 96f);

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        var small = style! with { FontSize = 9, Centred = false };
        string[] lines =
        [
            $"Q int {intValue?.Value} float {floatValue?.Value}",
            $"W bool {boolValue?.Value}",
            $"E map {dicValue?.Value.Count} entries",
            $"R list {listValue?.Value.Count}, text {stringValue?.Value}",
            $"T enum {enumValue}",
        ];
        for (var i = 0; i < lines.Length; i++)
        {
            Gui.Label(new Rect(4f, 20f + (i * 14f), winRect.Width - 8f, 14f), lines[i], small);
        }

        Gui.DragWindow(new Rect(0f, 0f, winRect.Width, 20f));
    }

    private void OnTyped(string text)
    {
        if (text.Length == 1)
        {
            Press(text[0]);
        }
    }
}
#endif
