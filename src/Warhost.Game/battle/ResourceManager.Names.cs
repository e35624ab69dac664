using System.Security.Cryptography;
using System.Text;
using Pellwick;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Battle;

public sealed partial class ResourceManager
{
    public const string LocalPlayerNameKey = "LocalPlayerName";

    /// <summary>Name slots: the local player in slot 0 and twelve bots.</summary>
    public const int NameSlots = 13;

    /// <summary>Bot names are drawn from this many first rows of the nickname table.</summary>
    public const int NickNameRowsDrawn = 1000;

    private const int DefaultNamePrefixText = 3;
    private const int DefaultNameSuffixLength = 7;
    private const string Digits = "0123456789";
    private const string LowerLetters = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>The names of the battle's teams by name slot; entry 0 is the local player.</summary>
    public NickNameConfig.NickName?[] PlayerNameList = new NickNameConfig.NickName?[NameSlots];

    /// <summary>Draws twelve distinct bot names among the first rows of the nickname table.</summary>
    public void ShuffleNameList()
    {
        PlayerNameList[0] = new NickNameConfig.NickName { nick_name = GetLocalPlayerName(), country = "" };
        var drawn = new HashSet<int>();
        var random = EngineHost.Current.Random;
        for (var i = 1; i < NameSlots; i++)
        {
            int position;
            do
            {
                position = random.Range(0, NickNameRowsDrawn);
            }
            while (!drawn.Add(position));

            PlayerNameList[i] = NickNameConfig.It.GetDataByIndex(position);
        }
    }

    /// <summary>The name of a slot; the default name outside the list or for a slot without a row.</summary>
    public NickNameConfig.NickName GetPlayerName(int slot) =>
        slot is >= 0 and < NameSlots ? PlayerNameList[slot] ?? NickNameConfig.NickName.Default : NickNameConfig.NickName.Default;

    /// <summary>The backend account's user name when one is loaded, else the stored default name.</summary>
    public string GetLocalPlayerName() => NakamaController.Account?.User?.Username ?? GetDefaultPlayerName();

    /// <summary>The stored local name, or a new one made from the default prefix and a random suffix.</summary>
    public string GetDefaultPlayerName()
    {
        var preferences = EngineHost.Current.Preferences;
        var stored = preferences.GetString(LocalPlayerNameKey, "");
        if (stored.Length > 0)
        {
            return stored;
        }

        var name = LanguageConfig.It.Get(DefaultNamePrefixText) + "_" + GetRandomString(DefaultNameSuffixLength, true, true, "");
        preferences.SetString(LocalPlayerNameKey, name);
        PlayerNameList[0] = new NickNameConfig.NickName { nick_name = name, country = "" };
        return name;
    }

    /// <summary>
    /// Renames the backend account and then the local player. Nothing happens without a backend client and
    /// account; a failed rename reports false and keeps the stored name.
    /// </summary>
    /// <summary>A rename needs the game server's account: false while the game plays offline.</summary>
    public static bool CanRename => NakamaController.Instance is not null && NakamaController.Account is not null;

    public async Task SetLocalPlayerNameAsync(string name, Action<bool> callback)
    {
        var client = NakamaController.Instance;
        var account = NakamaController.Account;
        if (client is null || account is null)
        {
            return;
        }

        try
        {
            if (name != account.User?.Username && !await client.UpdateAccountAsync(name))
            {
                callback(false);
                return;
            }

            EngineHost.Current.Preferences.SetString(LocalPlayerNameKey, name);
            PlayerNameList[0] = new NickNameConfig.NickName { nick_name = name, country = "" };
            NameAndColorRules.RaisePlayerNameChange();
            callback(true);
        }
        catch (Exception e)
        {
            Log.Error(LogCategory, "renaming the player failed", e);
        }
    }

    /// <summary>
    /// A random text over the alphabet <paramref name="custom"/>, then digits, then lower-case letters. Each
    /// character takes the index (x * (alphabet length - 1)) >> 32 of a xorshift state seeded from the
    /// cryptographic source, so the last character of the alphabet is never chosen.
    /// </summary>
    public static string GetRandomString(int length, bool useNum, bool useLow, string custom)
    {
        var alphabet = custom + (useNum ? Digits : "") + (useLow ? LowerLetters : "");
        if (length < 1 || alphabet.Length == 0)
        {
            return "";
        }

        Span<byte> seed = stackalloc byte[sizeof(uint)];
        RandomNumberGenerator.Fill(seed);
        var x = XorShiftRandom.Step(BitConverter.ToUInt32(seed));
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            text.Append(alphabet[(int)((ulong)x * (uint)(alphabet.Length - 1) >> 32)]);
            x = XorShiftRandom.Step(x);
        }

        return text.ToString();
    }

    /// <summary>The kill-streak word of a count; counts past the table take its last word.</summary>
    public string GetKillNumString(int num)
    {
        if (KillNumString.Length == 0)
        {
            return "";
        }

        return LanguageConfig.It.Get(KillNumString[Math.Clamp(num, 0, KillNumString.Length - 1)]);
    }
}
