using System.Globalization;

namespace Cellwright.Platform.Sdk.Analytics;

/// <summary>Result of the SDK's dependency check: only <see cref="Available"/> lets it be configured.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

public enum SdkParameterKind { String, Long, Double }

/// <summary>One typed event parameter as the SDK takes it: text, 64-bit integer or double.</summary>
public sealed class SdkParameter
{
    public string Name { get; }
    public SdkParameterKind Kind { get; }
    public string StringValue { get; } = "";
    public long LongValue { get; }
    public double DoubleValue { get; }

    public SdkParameter(string name, string value)
    {
        Name = name;
        Kind = SdkParameterKind.String;
        StringValue = value ?? "";
    }

    public SdkParameter(string name, long value)
    {
        Name = name;
        Kind = SdkParameterKind.Long;
        LongValue = value;
    }

    public SdkParameter(string name, double value)
    {
        Name = name;
        Kind = SdkParameterKind.Double;
        DoubleValue = value;
    }

    /// <summary>The value as text, whatever its kind (invariant culture).</summary>
    public string ValueText => Kind switch
    {
        SdkParameterKind.Long => LongValue.ToString(CultureInfo.InvariantCulture),
        SdkParameterKind.Double => DoubleValue.ToString("R", CultureInfo.InvariantCulture),
        _ => StringValue,
    };

    public override string ToString() => $"{Name}={ValueText} ({Kind})";
}

/// <summary>One logged event as the back end received it.</summary>
/// <param name="WithParameters">Logged through the call that takes a parameter array (false: the name-only call).</param>
public sealed record AnalyticsEventRecord(
    DateTimeOffset Time, string Session, string Name, IReadOnlyList<SdkParameter> Parameters, bool WithParameters)
{
    /// <summary>The first parameter of this name, or null.</summary>
    public SdkParameter? Parameter(string name) => Parameters.FirstOrDefault(p => p.Name == name);
}

/// <summary>The kinds of crash report: the process dies, game code threw and the engine went on, or a report the game sent.</summary>
public static class CrashKind
{
    public const string Fatal = "fatal";
    public const string Unhandled = "unhandled";
    public const string NonFatal = "non-fatal";
}

/// <summary>
/// One crash report: when, what kind, the exception's type, message and stack; the file it went to, if
/// any; how often the same fault came from the same place in this run, and when it came last.
/// </summary>
public sealed record CrashReport(DateTimeOffset Time, string Session, string Kind, string Type, string Message, string Stack, string? File,
    int Count = 1, DateTimeOffset? LastTime = null);
