/*
 * Takes SaveCode through encoding and decoding, and through the refusal of codes that are damaged,
 * malformed or too large. Valid codes come from Encode; the broken ones are either cut and altered
 * copies of those or hand-written payloads wrapped by EncodePayload, which gets them past the
 * outer checks to the one under test. Decode reports a refusal in its result, with Ok false and an
 * Error, so the tests compare messages instead of catching exceptions. The last test turns to
 * PreferenceStore and its handling of a file with a newer schema.
 */
using System.Text;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Storage;

/// <summary>The save code: everything round-trips exactly, and anything damaged or foreign is refused with a reason.</summary>
public sealed class SaveCodeTests
{
    /// <summary>
    /// Deliberately not in key order. Floats and doubles sit side by side because both become Float
    /// entries, and the text of digits must stay a text.
    /// </summary>
    private static readonly SaveEntry[] Everything =
    [
        SaveEntry.Of("Money", 123456.79f), SaveEntry.Of("Tiny", float.Epsilon), SaveEntry.Of("Max", float.MaxValue),
        SaveEntry.Of("Neg", -0.1f), SaveEntry.Of("Huge", 1.2345678901234567e150), SaveEntry.Of("Limit", 1e300), SaveEntry.Of("Tenth", 0.1),
        SaveEntry.Of("DoubleTiny", double.Epsilon), SaveEntry.Of("Crystals", 42), SaveEntry.Of("Low", int.MinValue), SaveEntry.Of("High", int.MaxValue),
        SaveEntry.Of("OfflineTimeValue", "5249238923894"), SaveEntry.Of("Текст", "Клетка №1 — 🧫 \"quoted\"; DROP TABLE prefs; --\n\0"),
        SaveEntry.Of("Empty", ""),
    ];

    [Fact]
    public void Every_key_and_kind_round_trips_bit_for_bit()
    {
        string code = SaveCode.Encode(Everything, new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));

        Assert.StartsWith($"cellwright-save.{SaveCode.Version}.", code);
        Assert.DoesNotContain('\n', code);
        // Spaces and line ends around the code, as pasting may add, have to be ignored.
        var decoded = SaveCode.Decode("  " + code + "\r\n");
        Assert.True(decoded.Ok, decoded.Error?.English);
        Assert.Equal(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc), decoded.SavedUtc);
        // Decoded entries come in ordinal key order, whatever order they were given in, so the
        // expected list is sorted before comparing by position.
        var expected = Everything.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        Assert.Equal(expected.Count, decoded.Entries!.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var (a, b) = (expected[i], decoded.Entries[i]);
            Assert.Equal((a.Key, a.Kind, a.Int, a.Text), (b.Key, b.Kind, b.Int, b.Text));
            // Compared apart from the tuple because equality on doubles treats 0 and -0 as the
            // same.
            Assert.Equal(BitConverter.DoubleToInt64Bits(a.Float), BitConverter.DoubleToInt64Bits(b.Float));
        }
    }

    // A code of format 1 as the game wrote it before amounts were doubles: each float as its shortest text.
    private static string SingleCode(params (string Key, float Value)[] entries)
    {
        var json = new MemoryStream();
        // The writer buffers; leaving this block flushes it, so the stream is complete before
        // ToArray reads it.
        using (var w = new System.Text.Json.Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("saved", "2026-12-23T10:00:00Z");
            w.WriteStartArray("entries");
            foreach (var (key, value) in entries)
            {
                w.WriteStartArray();
                w.WriteStringValue(key);
                w.WriteStringValue("float");
                // The float overload writes the shortest text that identifies the float, so 0.1f
                // is written as 0.1.
                w.WriteNumberValue(value);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return SaveCode.EncodePayload(json.ToArray(), 1);
    }

    [Fact]
    public void A_code_of_the_single_precision_format_reads_back_each_float_bit_for_bit()
    {
        (string, float)[] floats = [("Money", 123456.79f), ("Tenth", 0.1f), ("Max", float.MaxValue), ("Tiny", float.Epsilon), ("Neg", -1.15f)];

        var decoded = SaveCode.Decode(SingleCode(floats));

        Assert.True(decoded.Ok, decoded.Error?.English);
        // The text 0.1 read straight as a double differs from 0.1f widened, 0.10000000149011612.
        // For format 1 the decoder must therefore read a float first and widen it afterwards.
        foreach (var (key, value) in floats)
            Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(decoded.Entries!.Single(e => e.Key == key).Float));
    }

    /// <summary>
    /// Stamped with the current time, so two calls may give different codes; the callers rely only
    /// on its shape.
    /// </summary>
    private static string Code() => SaveCode.Encode([SaveEntry.Of("Money", 5f), SaveEntry.Of("Crystals", 3)], DateTime.UtcNow);

    /// <summary>
    /// Wraps any text with a matching header and checksum, so a refusal is due to the content
    /// alone.
    /// </summary>
    private static string Payload(string json) => SaveCode.EncodePayload(Encoding.UTF8.GetBytes(json), SaveCode.Version);

    /// <summary>
    /// With two dollar signs single braces are plain JSON, and only the doubled ones mark the
    /// insertion.
    /// </summary>
    private static string Entries(string entries) => Payload($$"""{"saved":"2026-12-23T10:00:00Z","entries":[{{entries}}]}""");

    /// <summary>
    /// Swaps the middle character for a different one and keeps the length, so the code is refused
    /// for its checksum and not as cut short.
    /// </summary>
    private static string AlterOne(string code)
    {
        int at = code.Length / 2;
        char c = code[at] == 'A' ? 'B' : 'A';
        return code[..at] + c + code[(at + 1)..];
    }

    /// <summary>
    /// Pairs a code with a fragment of the expected message, so each case has to fail for its own
    /// reason. The numbers sit past a limit: 1e999 exceeds a double, and 4294967296 is 2^32, which
    /// would wrap to 0 in an int.
    /// </summary>
    public static TheoryData<string, string> BadCodes() => new()
    {
        { "", "empty" },
        { "hello world", "not a Cellwright save code" },
        { Code()[..(Code().Length / 2)], "cut short" },
        { Code()[..^1], "cut short" },
        { AlterOne(Code()), "checksum does not match" },
        { Code().Replace($"cellwright-save.{SaveCode.Version}.", "cellwright-save.0."), "unknown format version '0'" },
        { Code().Replace($"cellwright-save.{SaveCode.Version}.", "cellwright-save.one."), "unknown format version 'one'" },
        { SaveCode.EncodePayload(Encoding.UTF8.GetBytes("{}"), SaveCode.Version + 1), "newer version of Cellwright" },
        { Entries("""["Money","float",1e999]"""), "not a finite number" },
        { Entries("""["Money","float","NaN"]"""), "not a finite number" },
        { Entries("""["Money","float",-1e309]"""), "not a finite number" },
        { Entries("""["Crystals","int",4294967296]"""), "not a whole number" },
        { Entries("""["Crystals","int",1.5]"""), "not a whole number" },
        { Entries("""["Crystals","bool",1]"""), "unknown kind 'bool'" },
        { Entries("""["Name","string",5]"""), "not a text" },
        { Entries($"""["Name","string","{new string('x', SaveCode.MaxTextLength + 1)}"]"""), "holds a text of" },
        { Entries("""["Crystals","int",1],["Crystals","int",2]"""), "appears twice" },
        { Entries("""["Crystals","int"]"""), "not a key, a kind and a value" },
        { Payload("""{"entries":[]}"""), "not laid out as a save" },
        { Payload("not json"), "not readable" },
        { "cellwright-save.1.!!!!." + new string('0', 32), "checksum does not match" },
    };

    [Theory, MemberData(nameof(BadCodes))]
    public void A_bad_code_is_refused_with_what_is_wrong(string code, string message)
    {
        var decoded = SaveCode.Decode(code);

        Assert.False(decoded.Ok);
        // A refusal hands out no entries at all, not the ones read before the fault.
        Assert.Null(decoded.Entries);
        Assert.Contains(message, decoded.Error?.English);
    }

    [Fact]
    public void A_code_that_unpacks_into_too_much_is_refused()
    {
        // A few kilobytes of code that would unpack into far more than any save.
        string code = SaveCode.EncodePayload(new byte[SaveCode.MaxPayloadBytes + 1000], SaveCode.Version);
        // Zeros compress very well. The short code shows that the refusal comes from the unpacked
        // size and not from the length of the text.
        Assert.True(code.Length < 100_000);

        Assert.Contains("too large", SaveCode.Decode(code).Error?.English);
    }

    [Fact]
    public void A_store_written_by_a_newer_game_is_refused_and_left_byte_for_byte()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        // Disposing the store at the end of the statement writes the value, so the file holds real
        // data.
        using (var store = PreferenceStore.Open(path, new EngineLog())) store.SetInt("Crystals", 42);
        StoreFolder.Execute(path, "UPDATE meta SET value = 2 WHERE key = 'schema'");
        // Taken after the schema was raised and before the store is opened again, so any later
        // difference is the store's doing.
        byte[] before = File.ReadAllBytes(path);
        using var log = new EngineLog();

        var newer = PreferenceStore.Open(path, log);
        // A set followed by Dispose would normally be flushed; on a refused store it must not
        // reach the file.
        newer.SetInt("Crystals", 1);
        newer.Dispose();

        Assert.False(newer.IsLoaded);
        Assert.Contains("newer version of Cellwright", newer.OpenError);
        Assert.Equal(before, File.ReadAllBytes(path));
        // Not moved aside, not written: at most SQLite's empty scratch files of the read-only look.
        Assert.DoesNotContain(Directory.GetFiles(folder.Dir), f => f.Contains("corrupt", StringComparison.Ordinal));
        // An absent or empty write-ahead log shows that no change is waiting there outside the
        // main file's bytes.
        Assert.True(!File.Exists(path + "-wal") || new FileInfo(path + "-wal").Length == 0);
    }
}
