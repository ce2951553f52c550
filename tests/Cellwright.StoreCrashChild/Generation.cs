using Cellwright.Platform.Storage;

namespace Cellwright.StoreCrashChild;

/// <summary>What one generation writes; the crash test checks a store holds exactly one whole generation.</summary>
public static class Generation
{
    public const int IntKeys = 20;

    private static readonly string[] IntKeyNames = Enumerable.Range(0, IntKeys).Select(i => $"k_{i}").ToArray();

    public static int IntValue(int n, int i) => n * 1000 + i;

    public static float FloatValue(int n) => n * 0.5f - 7.25f;

    // Long enough that one generation spans several database pages.
    public static string Text(int n) => string.Concat(Enumerable.Repeat($"поколение {n}; ", 150));

    /// <summary>Every tenth generation starts from an empty store; odd generations delete "even".</summary>
    public static void Write(PreferenceStore store, int n)
    {
        if (n % 10 == 0) store.DeleteAll();
        store.SetInt("gen", n);
        for (int i = 0; i < IntKeys; i++) store.SetInt(IntKeyNames[i], IntValue(n, i));
        store.SetFloat("f", FloatValue(n));
        store.SetString("s", Text(n));
        if (n % 2 == 0) store.SetInt("even", n);
        else store.DeleteKey("even");
    }

    /// <summary>Null if the store holds generation n whole and nothing else, otherwise what is wrong.</summary>
    public static string? Check(PreferenceStore store, int n)
    {
        var wrong = new List<string>();
        for (int i = 0; i < IntKeys; i++)
            if (store.GetInt(IntKeyNames[i], -1) != IntValue(n, i)) wrong.Add($"{IntKeyNames[i]}={store.GetInt(IntKeyNames[i], -1)}");
        if (BitConverter.SingleToInt32Bits(store.GetFloat("f", float.NaN)) != BitConverter.SingleToInt32Bits(FloatValue(n)))
            wrong.Add($"f={store.GetFloat("f", float.NaN)}");
        if (store.GetString("s", "<none>") != Text(n)) wrong.Add("s differs");
        if (n % 2 == 0 ? store.GetInt("even", -1) != n : store.HasKey("even")) wrong.Add($"even={store.GetInt("even", -1)}");
        int expectedCount = 1 + IntKeys + 2 + (n % 2 == 0 ? 1 : 0);
        if (store.Count != expectedCount) wrong.Add($"{store.Count} keys, expected {expectedCount}");
        return wrong.Count == 0 ? null : $"generation {n}: " + string.Join(", ", wrong);
    }
}
