using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>
/// The language table: every shown text is an integer text id with one column per supported language.
/// The current language comes from the player's stored choice or the device language; every change is
/// announced on <see cref="LanguageChangeEvent"/>.
/// </summary>
public sealed class LanguageConfig : BConfig<LanguageConfig, LanguageConfig.Language>
{
    /// <summary>The integer preference holding the player's language choice.</summary>
    public const string UserLanguageKey = "userLanguage";

    private const string LanguageLogCategory = "Language";
    private const int NoStoredLanguage = -1;

    // Cell markers: "|" breaks the line, "~" stands for a blank.
    private const char LineBreakMarker = '|';
    private const char BlankMarker = '~';

    private static readonly SystemLanguage[] SupportedOrder =
    [
        SystemLanguage.English, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Korean,
        SystemLanguage.Japanese, SystemLanguage.German, SystemLanguage.Danish, SystemLanguage.Indonesian,
        SystemLanguage.Russian, SystemLanguage.French, SystemLanguage.Vietnamese, SystemLanguage.Polish, SystemLanguage.Thai,
    ];

    private static volatile SystemLanguage _currentLanguage = SystemLanguage.ChineseSimplified;

    /// <summary>One row: the id as text and the text in each language.</summary>
    public sealed class Language
    {
        public string Key = "";
        public string ChineseSimplified = "";
        public string English = "";
        public string KR = "";
        public string JP = "";
        public string CNT = "";
        public string DE = "";
        public string DA = "";
        public string MS = "";
        public string RU = "";
        public string FR = "";
        public string VN = "";
        public string PL = "";
        public string TH = "";

        /// <summary>The text of a language code; the empty text for a language without a column.</summary>
        public string Text(SystemLanguage language) => language switch
        {
            SystemLanguage.ChineseSimplified => ChineseSimplified,
            SystemLanguage.English => English,
            SystemLanguage.Korean => KR,
            SystemLanguage.Japanese => JP,
            SystemLanguage.ChineseTraditional => CNT,
            SystemLanguage.German => DE,
            SystemLanguage.Danish => DA,
            SystemLanguage.Indonesian => MS,
            SystemLanguage.Russian => RU,
            SystemLanguage.French => FR,
            SystemLanguage.Vietnamese => VN,
            SystemLanguage.Polish => PL,
            SystemLanguage.Thai => TH,
            _ => "",
        };
    }

    /// <summary>A multicast event with the new language code as its one argument.</summary>
    public sealed class LanguageChangeEventClass
    {
        private readonly Lock _gate = new();
        private Action<SystemLanguage>[] _listeners = [];

        public void AddListener(Action<SystemLanguage> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            lock (_gate)
            {
                _listeners = [.. _listeners, listener];
            }
        }

        public void RemoveListener(Action<SystemLanguage> listener)
        {
            lock (_gate)
            {
                var index = Array.IndexOf(_listeners, listener);
                if (index >= 0)
                {
                    _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
                }
            }
        }

        /// <summary>Calls every listener in subscription order; a failing listener is logged and the rest still run.</summary>
        public void Invoke(SystemLanguage language)
        {
            foreach (var listener in _listeners)
            {
                try
                {
                    listener(language);
                }
                catch (Exception e)
                {
                    Log.Error(LanguageLogCategory, "language change listener failed: " + e.Message, e);
                }
            }
        }
    }

    /// <summary>The language of every lookup with <see cref="SystemLanguage.Unknown"/>.</summary>
    public static SystemLanguage CurrentLanguage
    {
        get => _currentLanguage;
        private set => _currentLanguage = value;
    }

    /// <summary>The supported languages in the order the language picker lists them; filled at start-up.</summary>
    public static List<SystemLanguage> SupportedLanguages { get; } = [];

    /// <summary>Raised with the new language code when the player changes the language.</summary>
    public static LanguageChangeEventClass LanguageChangeEvent { get; } = new();

    /// <summary>Where the player's language choice is kept; the game plugs in its preferences store.</summary>
    public static IPreferenceStore Preferences { get; set; } = new InMemoryPreferenceStore();

    protected override string ExcelName => "Language";

    protected override string Key => "ID";

    /// <summary>The text of an id in a language (Unknown for the current one); the empty text for a missing row.</summary>
    public string Get(int key, SystemLanguage language = SystemLanguage.Unknown)
    {
        if (language == SystemLanguage.Unknown)
        {
            language = CurrentLanguage;
        }

        return GetData(key)?.Text(language) ?? "";
    }

    /// <summary>
    /// Tells the start-up load and the table check where the language table is; start-up loads it 15th,
    /// and the check then tests every text id other tables name. Safe to call more than once.
    /// </summary>
    public static void RegisterWithTables()
    {
        TableRegistry.SharedLanguageTable = static () => It;
        TableRegistry.NewLanguageTable = static () => new LanguageConfig();
    }

    /// <summary>Fills the supported list and picks the current language: the stored choice, else the device's.</summary>
    public static void InitLanguage()
    {
        RegisterWithTables();
        SupportedLanguages.Clear();
        SupportedLanguages.AddRange(SupportedOrder);

        var stored = Preferences.GetInt(UserLanguageKey, NoStoredLanguage);
        if (stored == NoStoredLanguage)
        {
            InitBySystemLanguage();
            return;
        }

        if (!SupportedLanguages.Contains((SystemLanguage)stored))
        {
            // A choice no column can serve would blank every text; follow the device instead.
            Log.Warning(LanguageLogCategory, $"stored language {stored} is not supported, following the device");
            InitBySystemLanguage();
            return;
        }

        CurrentLanguage = (SystemLanguage)stored;
    }

    /// <summary>The device language when it is supported, else English; nothing is stored.</summary>
    public static void InitBySystemLanguage()
    {
        var device = Utility.Device.SystemLanguage;
        CurrentLanguage = SupportedLanguages.Contains(device) ? device : SystemLanguage.English;
    }

    /// <summary>The player's choice: made current, announced, then stored.</summary>
    public static void UserSetLanguage(SystemLanguage language)
    {
        CurrentLanguage = language;
        LanguageChangeEvent.Invoke(language);
        Preferences.SetInt(UserLanguageKey, (int)language);
    }

    /// <summary>Switches to the supported language after the current one, wrapping round.</summary>
    public static void NextLanguage()
    {
        if (SupportedLanguages.Count == 0)
        {
            return;
        }

        var position = Math.Max(SupportedLanguages.IndexOf(CurrentLanguage), 0);
        UserSetLanguage(SupportedLanguages[(position + 1) % SupportedLanguages.Count]);
    }

    /// <summary>Puts the current language back to its start value (tests).</summary>
    internal static void ResetCurrentLanguage() => CurrentLanguage = SystemLanguage.ChineseSimplified;

    protected override Language StringToData(TableRow row) => ReadRow(row);

    /// <summary>Reads one row, turning the cell markers of every language cell into a line break and a blank.</summary>
    internal static Language ReadRow(TableRow row) => new()
    {
        Key = row.Text("ID"),
        ChineseSimplified = Cell(row, "ChineseSimplified"),
        English = Cell(row, "English"),
        KR = Cell(row, "KR"),
        JP = Cell(row, "JP"),
        CNT = Cell(row, "CNT"),
        DE = Cell(row, "DE"),
        DA = Cell(row, "DA"),
        MS = Cell(row, "MS"),
        RU = Cell(row, "RU"),
        FR = Cell(row, "FR"),
        VN = Cell(row, "VN"),
        PL = Cell(row, "PL"),
        TH = Cell(row, "TH"),
    };

    private static string Cell(TableRow row, string column) =>
        row.Text(column).Replace(LineBreakMarker, '\n').Replace(BlankMarker, ' ');
}
