using System.Globalization;
using System.Text.Json;
using Warhost.Backend;
using Warhost.Engine.Logging;

namespace Warhost.Services;

/// <summary>
/// The rules of the real-name entry pop-up: the local check of the 18-character ID and the name in Chinese
/// characters, the request to the ID-check service with its per-pop-up and per-run limits, and the answer: on success
/// the age from the birth date inside the ID, the minor flag and age segment, and the reward. The request runs off the
/// main thread; its answer is handled by <see cref="Update"/> on the main thread. The pop-up shows <see cref="Tips"/>
/// and the blocker while <see cref="Blocking"/>.
/// </summary>
public sealed class ChinaIDCheck
{
    public const int MaxAnswersPerPopup = 3;
    public const int MaxRequestsPerRun = 8;
    public const string WrongName = "姓名有误";
    public const string WrongId = "身份证信息有误";
    public const string TryLater = "网络问题,请稍后再试";
    public const string NetworkProblem = "网络问题";
    public const string TooOften = "请勿频繁操作";
    public const string VerifiedTitle = "身份验证成功";
    public const string AdultMessage = "您已成年";
    public const string MinorMessage = "亲爱的玩家，您已被识别为未成年人，根据国家新闻出版署下发《关于防止未成年人沉迷网络游戏的通知》，Vellmark将对您在游戏期间的健康游戏进行友好关怀，游戏时间受到限制，消费行为也将受到限制，感谢您对Vellmark的喜爱和支持！";

    private readonly object _gate = new();
    private (int Status, string Body)? _answer;
    private string _id = "";

    public ChinaIDCheck(int source)
    {
        this.source = source;
        DeltaDNAMgr.china_id_validation(source, 0, "null");
    }

    /// <summary>Raised once the ID is verified: the message of the success pop-up; the pop-up then closes.</summary>
    public event Action<string>? Verified;

    /// <summary>Requests sent during this run of the application.</summary>
    public static int ChinaIDRequestTimes { get; private set; }

    /// <summary>The service asked; the game's settings unless a test gives its own.</summary>
    public static ChinaIDServiceSettings Settings { get; set; } = ChinaIDServiceSettings.Load(Environment.GetEnvironmentVariable);

    /// <summary>The HTTP client of the requests (the platform's normal certificate checks); tests give an in-memory one.</summary>
    public static HttpClient Http { get; set; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Why the pop-up was opened: 1 guest time used up, 2 login panel, 3 purchase button, 4 settings panel.</summary>
    public int source { get; }

    /// <summary>Answers with status 200 this pop-up received.</summary>
    public int RequestCallbackTimes { get; private set; }

    /// <summary>The status line of the pop-up.</summary>
    public string Tips { get; private set; } = "";

    /// <summary>Whether the full-screen input blocker is up (a request is in flight).</summary>
    public bool Blocking { get; private set; }

    /// <summary>A new run starts with no request sent.</summary>
    public static void ResetForRun() => ChinaIDRequestTimes = 0;

    /// <summary>1 valid; -1 the ID is not exactly 18 characters; -2 the name is shorter than 2 characters or has one below U+4E00.</summary>
    public static int CheckInput(string id, string name)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(name);
        if (id.Length != 18)
        {
            return -1;
        }

        return name.Length < 2 || name.Any(c => c < '\u4E00') ? -2 : 1;
    }

    /// <summary>The request's address: both texts escaped, so neither can add a parameter or change the path.</summary>
    public static Uri RequestUri(string host, string id, string name) =>
        new(host.TrimEnd('/') + "/idcard?idCard=" + Uri.EscapeDataString(id) + "&name=" + Uri.EscapeDataString(name));

    /// <summary>The birth date inside the ID (characters 7 to 14, yyyyMMdd); none when they do not form a date.</summary>
    public static DateTime? BirthDate(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return id.Length >= 14 && DateTime.TryParseExact(id.Substring(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth)
            ? birth
            : null;
    }

    /// <summary>
    /// The age in completed years on the calendar (a birthday counts from its date, leap days as they fall; a 29 February
    /// birthday falls on 28 February in other years) and its segment: under 8, under 16, under 18, adult.
    /// </summary>
    public static (int Years, ChinaIDValidation.AgeSegment Segment) AgeOf(DateTime birth, DateTime today)
    {
        var years = today.Year - birth.Year;
        if (birth.Date.AddYears(years) > today.Date)
        {
            years--;
        }

        var segment = years < 8 ? ChinaIDValidation.AgeSegment.age0_8
            : years < 16 ? ChinaIDValidation.AgeSegment.age8_16
            : years < 18 ? ChinaIDValidation.AgeSegment.age16_18
            : ChinaIDValidation.AgeSegment.age18;
        return (years, segment);
    }

    /// <summary>The confirm button: the local check, the limits, then the request.</summary>
    public void SendRequestToConfirm(string id, string name)
    {
        switch (CheckInput(id, name))
        {
            case -2:
                Tips = WrongName;
                return;
            case -1:
                Tips = WrongId;
                return;
        }

        if (Blocking)
        {
            return;
        }

        if (RequestCallbackTimes >= MaxAnswersPerPopup)
        {
            Tips = TryLater;
            return;
        }

        if (ChinaIDRequestTimes >= MaxRequestsPerRun)
        {
            Tips = TooOften;
            return;
        }

        var settings = Settings;
        if (!settings.IsUsable)
        {
            Log.Warning("China", "The ID-check service is not set up: " + settings);
            Tips = NetworkProblem;
            return;
        }

        ChinaIDRequestTimes++;
        Blocking = true;
        _id = id;
        _ = Request(RequestUri(settings.Host, id, name), settings.AppCode);
    }

    /// <summary>Each frame: hands a waiting answer to its handling.</summary>
    public void Update()
    {
        (int Status, string Body)? answer;
        lock (_gate)
        {
            answer = _answer;
            _answer = null;
        }

        if (answer is not var (status, body))
        {
            return;
        }

        if (status == 200)
        {
            RequestCallback(body);
        }
        else
        {
            Tips = NetworkProblem;
            Blocking = false;
        }
    }

    private async Task Request(Uri address, string appCode)
    {
        (int, string) answer;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.TryAddWithoutValidation("Authorization", "APPCODE " + appCode);
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            answer = ((int)response.StatusCode, System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Warning("China", "The ID check got no answer: " + e.Message);
            answer = (0, "");
        }

        lock (_gate)
        {
            _answer = answer;
        }
    }

    private void RequestCallback(string json)
    {
        RequestCallbackTimes++;
        Blocking = false;
        string message, status;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            message = root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            status = root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
        }
        catch (JsonException)
        {
            (message, status) = ("", "");
        }

        Tips = message.Length > 0 ? message : NetworkProblem;
        if (status != "01")
        {
            DeltaDNAMgr.china_id_validation(source, 0, message);
            return;
        }

        // A birth date that is no date, or one still to come, is no verified age: never counted as an adult.
        var today = NetworkTime.It.GetCurrentTime().Date;
        if (BirthDate(_id) is not { } birth || birth > today)
        {
            Tips = WrongId;
            DeltaDNAMgr.china_id_validation(source, 0, WrongId);
            return;
        }

        var (years, segment) = AgeOf(birth, today);
        var adult = segment == ChinaIDValidation.AgeSegment.age18;
        var validation = ChinaIDValidation.It;
        validation?.SetIsMinors(!adult);
        DeltaDNAMgr.china_id_validation(source, (int)segment, "success");
        validation?.SetAgeSegment(segment);
        validation?.SetIsBindingChindID();
        AnalyticsMgr.Verified(years, adult);

        // The reward: a chest of quality 3, which the pop-up's closing opens at once.
        VLMStartup.Instance?.playerData.ChangeChestBoxCount(2, 1);
        Verified?.Invoke(adult ? AdultMessage : MinorMessage);
    }
}
