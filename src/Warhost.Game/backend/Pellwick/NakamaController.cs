namespace Pellwick;

/// <summary>Social networks an account can be linked to.</summary>
public enum LinkedAccountKind
{
    Facebook = 0,
    Google = 1,
    GameCenter = 2,
}

/// <summary>The loaded backend account as the game reads it.</summary>
public sealed record AccountInfo(string Username, IReadOnlySet<LinkedAccountKind> LinkedAccounts);

/// <summary>The backend client service: the session's account and the account operations. None while offline.</summary>
public class NakamaController
{
    /// <summary>The backend client; none while offline.</summary>
    public static NakamaController? Client { get; set; }

    /// <summary>The loaded account; none while offline.</summary>
    public static AccountInfo? Account { get; set; }

    /// <summary>Renames the backend account; true on success.</summary>
    public virtual Task<bool> UpdateAccountAsync(string username) => Task.FromResult(false);

    public static bool HasLinkedAccount(LinkedAccountKind kind) => Account?.LinkedAccounts.Contains(kind) ?? false;
}
