/*
 * Pairs language codes with one victory message apiece as fixed read-only data, so a check can
 * loop over the scripts without loading the game's own texts.
 */
namespace Warhost.TestSupport;

/// <summary>One line of game text in each language the game ships, for font coverage and drawing checks.</summary>
public static class LanguageSamples
{
    /// <summary>
    /// Some lines add words beyond the message, such as "Ёж!" and "Źdźbło żółci.", to bring in more
    /// special letters. The thousands mark also differs: 1,250 in English, 1.250 in German, 1250 in
    /// Polish.
    /// </summary>
    public static readonly IReadOnlyList<(string Code, string Text)> Lines =
    [
        ("en", "Victory! Your army won 1,250 gold and a royal chest."),
        ("zh-Hans", "胜利！你的军队获得了1,250金币和一个皇家宝箱。"),
        ("zh-Hant", "勝利！你的軍隊獲得了1,250金幣和一個皇家寶箱。"),
        ("ko", "승리! 당신의 군대가 골드 1,250개와 왕실 상자를 얻었습니다."),
        ("ja", "勝利！あなたの軍は1,250ゴールドと王家の宝箱を手に入れた。"),
        ("de", "Sieg! Deine Armee erbeutet 1.250 Gold und eine Königstruhe. Äußerst groß!"),
        ("da", "Sejr! Din hær vandt 1.250 guld og en kongelig kiste. Hør, søde Åse!"),
        ("id", "Kemenangan! Pasukanmu memenangkan 1.250 emas dan peti kerajaan."),
        ("ru", "Победа! Ваша армия получила 1 250 золота и королевский сундук. Ёж!"),
        ("fr", "Victoire ! Votre armée gagne 1 250 pièces d'or et un coffre royal. Ça, c'est fêté !"),
        ("vi", "Chiến thắng! Quân đội của bạn nhận được 1.250 vàng và một rương hoàng gia."),
        ("pl", "Zwycięstwo! Twoja armia zdobyła 1250 złota i królewską skrzynię. Źdźbło żółci."),
        ("th", "ชัยชนะ! กองทัพของคุณได้รับทอง 1,250 เหรียญ และหีบหลวงที่นี่"),
    ];
}
