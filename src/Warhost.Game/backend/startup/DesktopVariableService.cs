namespace Warhost.Backend.Startup;

/// <summary>
/// The desktop stand-in for the mediation SDK's variables: it has no remote service, so it is ready at once and
/// answers with the values it was given (the table set from the game's settings; none means the default set).
/// </summary>
public sealed class DesktopVariableService : IVariableService
{
    private readonly Dictionary<string, string> _variables = new(StringComparer.Ordinal);

    public DesktopVariableService(string? tableSet = null, string? experimentGroup = null)
    {
        if (!string.IsNullOrEmpty(tableSet))
        {
            _variables[ABServerInit.TableSetVariable] = tableSet;
        }

        if (!string.IsNullOrEmpty(experimentGroup))
        {
            _variables[ABServerInit.ExperimentGroupVariable] = experimentGroup;
        }
    }

    public bool IsInitialized { get; private set; }

    // The desktop cannot tell where its player is: it asks everyone.
    public string ConsentDialogState => "Applies";

    /// <summary>The advertising consent last handed over; none before the dialog's first word.</summary>
    public bool? HasUserConsent { get; private set; }

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        IsInitialized = true;
        onInitialized();
    }

    public string GetVariable(string name) => _variables.GetValueOrDefault(name, "");

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
}
