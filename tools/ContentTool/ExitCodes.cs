namespace Ferry.ContentTool;

/// <summary>
/// What the tool's exit code tells a CI job: whether the run is done, needs a person, or is worth
/// running again. Every failure is turned into its code here, and nowhere else.
/// </summary>
public static class ExitCodes
{
    /// <summary>Done.</summary>
    public const int Ok = 0;

    /// <summary>Refused or broken input: a bad layout, key, trust file or content folder, a target the publish refuses, no permission. A person must act; running again changes nothing.</summary>
    public const int Refused = 1;

    /// <summary>The command line is wrong.</summary>
    public const int Usage = 2;

    /// <summary>The store or the network failed in a way that may pass (a dropped connection, a 5xx answer, throttling), after the tool's own retries. Run again later.</summary>
    public const int Retry = 3;

    /// <summary>The lines of the root --help that explain the codes.</summary>
    public const string Help = "Exit codes: 0 done; 1 refused or broken input (a person must act); 2 wrong command line; 3 a failure worth retrying (network, 5xx, throttling).";

    /// <summary>The exit code for a failure that stopped a command.</summary>
    public static int For(Exception failure) => failure switch
    {
        UsageException => Usage,
        ToolException { Kind: ToolFailure.Transient } => Retry,
        _ => Refused,
    };
}
