using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>
/// A base address taken from an environment variable when it holds an absolute http or https address (a missing
/// final "/" is added), else a default. An unusable value is not used and is logged once as a warning.
/// </summary>
internal sealed class BaseAddressSetting
{
    private readonly string _variable;
    private readonly string _default;
    private string? _reportedBadValue;

    public BaseAddressSetting(string variable, string defaultAddress)
    {
        _variable = variable;
        _default = defaultAddress;
    }

    public string Value
    {
        get
        {
            var value = Environment.GetEnvironmentVariable(_variable);
            if (string.IsNullOrWhiteSpace(value)) return _default;
            value = value.Trim();
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            {
                if (value != _reportedBadValue)
                {
                    _reportedBadValue = value;
                    EngineLog.LogWarning(_variable + " is not an http or https base address, using " + _default + ": " + value);
                }
                return _default;
            }
            return value.EndsWith('/') ? value : value + "/";
        }
    }
}
