namespace Warhost.Backend.Startup;

/// <summary>
/// The ad-mediation service's remote variables: initialised once, then read by name. A mobile build backs this
/// with the mediation SDK; the desktop game answers from its settings at once.
/// </summary>
public interface IVariableService
{
    bool IsInitialized { get; }

    /// <summary>Whether the player must be asked for consent: "Applies", "DoesNotApply" or "Unknown" (asked, to be safe).</summary>
    string ConsentDialogState { get; }

    /// <summary>Starts the initialisation; <paramref name="onInitialized"/> runs on the main thread when it is done (possibly at once).</summary>
    void Initialize(Action onInitialized);

    /// <summary>A remote variable's value; empty when the service has none of that name.</summary>
    string GetVariable(string name);

    /// <summary>Whether the player consented to advertising, as the consent dialog holds it.</summary>
    void SetHasUserConsent(bool consent);
}
