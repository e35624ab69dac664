namespace Warhost.Engine.Platform;

/// <summary>How a request to open an address in the system went.</summary>
public enum OpenOutcome
{
    /// <summary>The system's handler was started with the address.</summary>
    Opened,

    /// <summary>No handler is installed for addresses of this kind.</summary>
    NoHandler,

    /// <summary>The address is not one the game opens (a file, a program, a script).</summary>
    Refused,
}

/// <summary>Opens web addresses in the system browser and mail addresses in the system mail handler.</summary>
public interface IExternalOpener
{
    OpenOutcome Open(Uri address);
}

/// <summary>
/// The opener the game uses; headless there is none and every request says so. Only web (http, https) and mail
/// addresses are ever passed on, so nothing the player types can start a program or open a file.
/// </summary>
public static class ExternalOpener
{
    private static IExternalOpener _current = new NoOpener();

    public static IExternalOpener Current
    {
        get => _current;
        set => _current = value ?? new NoOpener();
    }

    /// <summary>True for the kinds of address the game opens: absolute http, https and mailto.</summary>
    public static bool IsAllowed(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeMailto);

    /// <summary>Opens <paramref name="address"/> when it is an allowed kind; refuses anything else.</summary>
    public static OpenOutcome Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            return OpenOutcome.Refused;
        }

        return _current.Open(uri);
    }

    private sealed class NoOpener : IExternalOpener
    {
        public OpenOutcome Open(Uri address) => OpenOutcome.NoHandler;
    }
}
