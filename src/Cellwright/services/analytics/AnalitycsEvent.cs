using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Analytics;

namespace Cellwright.Services.Analytics;

/// <summary>How a typed parameter's text is sent: as text, a 64-bit integer or a double.</summary>
public enum ParameterValueType
{
    String = 0,
    Long = 1,
    Double = 2,
}

/// <summary>The shared module's standard event kinds; events travel by name only, so nothing here takes it.</summary>
public enum AnalitycsEventType
{
    TotalScore = 0,
    GameModeClick = 1,
    ChestRewardEarned = 2,
    StarClick = 3,
    SequinBuy = 4,
    OrbekGame = 5,
    BuyItem = 6,
    RouletteFree = 7,
    RouletteVideo = 8,
    GameQV = 9,
    Custom = 10,
}

/// <summary>A typed parameter description: its text value is converted by <see cref="valueType"/>.</summary>
public sealed class AnalitycsParameter(string name, string value)
{
    public ParameterValueType valueType = ParameterValueType.String;
    public string name = name;
    public string value = value;
}

/// <summary>One event on its way to the SDK: a name and its SDK parameters in order.</summary>
public sealed class AnalitycsEvent
{
    public string eventName;
    public List<SdkParameter> parameters = new();

    public AnalitycsEvent(string name) => eventName = name;

    /// <summary>Takes every present parameter in order; missing entries are skipped.</summary>
    public AnalitycsEvent(string name, SdkParameter?[]? sdkParameters) : this(name)
    {
        if (sdkParameters == null) return;
        foreach (var p in sdkParameters)
            if (p != null) parameters.Add(p);
    }

    /// <summary>Converts each description by its value type; a text that doesn't parse is logged and left out.</summary>
    public AnalitycsEvent(string name, List<AnalitycsParameter>? typed) : this(name)
    {
        if (typed == null) return;
        foreach (var p in typed)
        {
            if (p == null) continue;
            switch (p.valueType)
            {
                case ParameterValueType.Long when long.TryParse(p.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l):
                    parameters.Add(new SdkParameter(p.name, l));
                    break;
                case ParameterValueType.Double when double.TryParse(p.value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d):
                    parameters.Add(new SdkParameter(p.name, d));
                    break;
                case ParameterValueType.Long or ParameterValueType.Double:
                    World.CurrentOrNull?.Log.Error($"Analytics parameter '{p.name}' of event '{name}': '{p.value}' is not a {p.valueType}");
                    break;
                default:
                    parameters.Add(new SdkParameter(p.name, p.value ?? ""));
                    break;
            }
        }
    }

    public void AddParameter(SdkParameter parameter) => parameters.Add(parameter);

    public void AddParameter(SdkParameter[] more) => parameters.AddRange(more);

    /// <summary>A copy of the parameters, in insertion order.</summary>
    public SdkParameter[] GetParameters() => parameters.ToArray();
}
