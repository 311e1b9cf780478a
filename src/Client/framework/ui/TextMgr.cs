/*
 * Looks up a network-error string by position in the table of the language that
 * Platform.AppLanguage gives at the time of the call.
 */
using HotFix.Config;

namespace HotFix;

/// <summary>The network-error message and the retry and quit labels in the client's language.</summary>
public static class TextMgr
{
    public static readonly string[] ChineseSimplified = ["网络异常，请检查网络后重试", "重试", "退出游戏"];
    public static readonly string[] ChineseTraditional = ["網路異常，請檢查網路後再試一次", "再試一次", "退出遊戲"];
    public static readonly string[] English = ["Network error, please check your connection and try again", "Try again", "Exit game"];
    public static readonly string[] Japanese = ["ネットワーク異常、ネットワークを確認してもう一度", "もう一度", "終了"];

    /// <summary>
    /// Index 0 is the message, 1 the retry label and 2 the quit label, so the tables must keep that
    /// order. An index such as -1 or 3, or a language without a table, gives an empty string.
    /// </summary>
    public static string Get(int index)
    {
        var table = Platform.AppLanguage switch
        {
            HallPB.Language.ChineseSimplified => ChineseSimplified,
            HallPB.Language.ChineseTraditional => ChineseTraditional,
            HallPB.Language.English => English,
            HallPB.Language.Japanese => Japanese,
            _ => null,
        };
        return table != null && index >= 0 && index < table.Length ? table[index] : "";
    }
}
