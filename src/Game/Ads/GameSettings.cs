using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>
/// Launch-time settings of the game, put on the engine by <c>GameBuild.Configure</c>. Without them (tests and
/// tools that build an engine themselves) nothing goes over the network and no ad is loaded.
/// </summary>
public sealed class GameSettings
{
    public const string EndpointVariable = "FIELDRUN_ANALYTICS_ENDPOINT";

    /// <summary>Where analytics hits go (scheme and host, hits under "/collect"); null sends nothing.</summary>
    public string? AnalyticsEndpoint { get; init; }
    /// <summary>Whether the stand-in ad service has every kind of ad loaded.</summary>
    public bool AdsReady { get; init; }

    public static readonly GameSettings Offline = new();

    public static GameSettings Of(Engine engine) => engine.GetService<GameSettings>() ?? Offline;

    /// <summary>
    /// The settings of a launched game: the endpoint from the command line, else the environment, else the
    /// settings record; "off" sends nothing. A bad value from the environment sends nothing and says why.
    /// </summary>
    public static GameSettings ForLaunch(string? endpointOption, string? endpointEnvironment, out string? warning)
    {
        warning = null;
        string? endpoint;
        if (endpointOption != null) endpoint = ParseEndpoint(endpointOption, out _);
        else if (!string.IsNullOrWhiteSpace(endpointEnvironment))
        {
            endpoint = ParseEndpoint(endpointEnvironment.Trim(), out var error);
            if (error != null) warning = $"{EndpointVariable}: {error}; analytics is off";
        }
        else endpoint = AdsIDScript.googleAnalyticsEndpoint;
        return new GameSettings { AnalyticsEndpoint = endpoint, AdsReady = true };
    }

    /// <summary>
    /// "off" gives null; otherwise an http or https scheme and host with an optional port, without a trailing "/".
    /// Hits are sent under "/collect", so anything more (a path, query, fragment or user name) is refused.
    /// </summary>
    public static string? ParseEndpoint(string value, out string? error)
    {
        error = null;
        if (value == "off") return null;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            || value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) || string.IsNullOrEmpty(u.Host))
        {
            error = $"\"{value}\" is not an http or https address (or \"off\")";
            return null;
        }
        string? extra = value.Contains('@') ? "a user name or password"
            : value.Contains('#') ? "a fragment"
            : value.Contains('?') ? "a query"
            : u.AbsolutePath != "/" ? "a path" : null;
        if (extra != null)
        {
            error = $"\"{value}\" has {extra}; give only the scheme, host and port, such as http://collect.example:8080";
            return null;
        }
        return value.TrimEnd('/');
    }
}
