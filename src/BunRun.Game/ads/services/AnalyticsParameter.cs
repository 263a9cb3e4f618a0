using System.Globalization;

namespace BunRun.Game;

/// <summary>One parameter of an analytics event: a name and a text or a number.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Text = value ?? "";
        Number = 0d;
        IsNumber = false;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Text = null;
        Number = value;
        IsNumber = true;
    }

    public string Name { get; }
    public string? Text { get; }
    public double Number { get; }
    public bool IsNumber { get; }

    public override string ToString() => Name + "=" + (IsNumber ? Number.ToString(CultureInfo.InvariantCulture) : Text);
}

/// <summary>The analytics service: named events with parameters, and user properties.</summary>
public interface IAnalyticsService
{
    void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters);
    void SetUserProperty(string propertyName, string property);
}
