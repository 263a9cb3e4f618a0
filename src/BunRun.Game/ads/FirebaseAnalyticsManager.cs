/*
 * Turns each public call into one event or user property on the analytics service passed to the
 * constructor. Every method reaches that service through the private Service property inside its
 * own try block, so a missing service is handled like one that throws. Nothing is stored between
 * calls, so they need no order.
 */
namespace BunRun.Game;

/// <summary>
/// Thin wrappers over the analytics service. A failing service never reaches the game: most failures
/// are swallowed, the two event calls with a name write "EX " and the message.
/// </summary>
public sealed class FirebaseAnalyticsManager
{
    /// <summary>The standard purchase event and its parameters.</summary>
    public const string EventPurchase = "purchase", ParameterCurrency = "currency", ParameterValue = "value";

    private static readonly AnalyticsParameter[] NoParameters = [];
    private readonly IAnalyticsService? m_Service;
    /// <summary>
    /// When null, the "EX " lines are dropped too.
    /// </summary>
    private readonly Action<string>? m_Log;

    public FirebaseAnalyticsManager(IAnalyticsService? service, Action<string>? log = null)
    {
        m_Service = service;
        m_Log = log;
    }

    /// <summary>
    /// An int argument such as 3 binds here; 3.0 or a float takes the double overload.
    /// </summary>
    public void LogEvent(string eventName, string parameterName, int value)
    {
        try { Service.LogEvent(eventName, [new AnalyticsParameter(parameterName, value)]); }
        catch (Exception) { }
    }

    public void LogEvent(string eventName, string parameterName, double value)
    {
        try { Service.LogEvent(eventName, [new AnalyticsParameter(parameterName, value)]); }
        catch (Exception) { }
    }

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> param)
    {
        // A null list is sent as the shared empty array.
        try { Service.LogEvent(eventName, param ?? NoParameters); }
        catch (Exception ex) { m_Log?.Invoke("EX " + ex.Message); }
    }

    public void LogEvent(string eventName)
    {
        try { Service.LogEvent(eventName, NoParameters); }
        catch (Exception ex) { m_Log?.Invoke("EX " + ex.Message); }
    }

    public void SetUserProperty(string propertyName, string property)
    {
        try { Service.SetUserProperty(propertyName, property); }
        catch (Exception) { }
    }

    public void LogPurchase(double amount, string currencyCode)
    {
        try { Service.LogEvent(EventPurchase, [new AnalyticsParameter(ParameterCurrency, currencyCode), new AnalyticsParameter(ParameterValue, amount)]); }
        catch (Exception) { }
    }

    /// <summary>
    /// Must be read inside a try: with a null service, LogEvent("x") logs "EX no analytics
    /// service", while LogPurchase stays silent.
    /// </summary>
    private IAnalyticsService Service => m_Service ?? throw new InvalidOperationException("no analytics service");
}
