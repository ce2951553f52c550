using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Cellwright.Platform.Storage;

public enum SaveKind { Int, Float, String }

/// <summary>One key of a save with its kind and value, as the store holds it; a float key's value is a double.</summary>
public readonly record struct SaveEntry(string Key, SaveKind Kind, int Int, double Float, string? Text)
{
    public static SaveEntry Of(string key, int value) => new(key, SaveKind.Int, value, 0d, null);
    public static SaveEntry Of(string key, double value) => new(key, SaveKind.Float, 0, value, null);
    public static SaveEntry Of(string key, string value) => new(key, SaveKind.String, 0, 0d, value);

    public string KindName => Kind switch { SaveKind.Int => "int", SaveKind.Float => "float", _ => "string" };

    public string ValueText => Kind switch
    {
        SaveKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        SaveKind.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };
}

/// <summary>A decoded save code: its entries and when it was made, or what is wrong with it.</summary>
public sealed record SaveCodeResult(IReadOnlyList<SaveEntry>? Entries, DateTime SavedUtc, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// The whole save as one line of text a player can carry: "cellwright-save.VERSION.DATA.CHECK", where DATA
/// is the entries as JSON, deflated and base64url-encoded, and CHECK the first 32 hex digits of the SHA-256
/// of everything before it. Decoding checks everything it can before handing back a single entry; the
/// game then checks the keys against what it knows. A code holds values only: never a path or a query.
/// Format 1 held float keys as floats, format 2 holds them as doubles; both are read.
/// </summary>
public static class SaveCode
{
    public const string FormatName = "cellwright-save";
    public const int Version = 2;

    /// <summary>The last format whose float keys were single precision: their text is read back as a float, exactly as written.</summary>
    private const int LastSingleVersion = 1;

    public const int MaxCodeLength = 4 * 1024 * 1024;
    public const int MaxPayloadBytes = 16 * 1024 * 1024;
    public const int MaxEntries = 100_000;
    public const int MaxKeyLength = 256;
    public const int MaxTextLength = 64 * 1024;

    private const int CheckLength = 32;

    public static string Encode(IEnumerable<SaveEntry> entries, DateTime savedUtc)
    {
        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("saved", savedUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartArray("entries");
            foreach (var e in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray();
                w.WriteStringValue(e.Key);
                w.WriteStringValue(e.KindName);
                switch (e.Kind)
                {
                    case SaveKind.Int: w.WriteNumberValue(e.Int); break;
                    case SaveKind.Float: w.WriteNumberValue(e.Float); break; // the shortest text that reads back as the same double
                    default: w.WriteStringValue(e.Text ?? ""); break;
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return EncodePayload(json.ToArray(), Version);
    }

    /// <summary>Wraps a payload with the name, a version and the checksum (tests build odd codes with it).</summary>
    internal static string EncodePayload(byte[] payload, int version)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(payload);
        string body = $"{FormatName}.{version.ToString(CultureInfo.InvariantCulture)}.{Base64Url(packed.ToArray())}";
        return body + "." + Check(body);
    }

    /// <summary>
    /// Writes a code to a file under a temporary name beside it, then renames it: a reader never sees half a
    /// code. Only a plain file or nothing is replaced: a link, a FIFO, a device or a folder at the path throws
    /// a <see cref="NotAPlainFileException"/> and is left alone. The temporary file never outlives a failure;
    /// one left by a killed export to the same path is removed by the next.
    /// </summary>
    public static void WriteFile(string path, string code)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        FileKind kind = PlainFiles.KindOf(full);
        if (kind is not (FileKind.Regular or FileKind.Missing)) throw new NotAPlainFileException(full, kind);
        Directory.CreateDirectory(dir);
        RemoveStaleTemps(dir, name);
        string temp = Path.Combine(dir, $".{name}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                f.Write(Encoding.UTF8.GetBytes(code + "\n"));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private const string TempSuffix = ".export-tmp";

    /// <summary>Removes temporary files of exports to <paramref name="name"/> (all of them when null) that a killed export left in <paramref name="dir"/>.</summary>
    public static void RemoveStaleTemps(string dir, string? name = null)
    {
        try
        {
            if (!Directory.Exists(dir) || (name != null && name.AsSpan().IndexOfAny('*', '?') >= 0)) return;
            foreach (string stale in Directory.GetFiles(dir, $".{name ?? "*"}.*{TempSuffix}"))
                if (PlainFiles.KindOf(stale) == FileKind.Regular) File.Delete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next time.
        }
    }

    /// <summary>The text of a code file: a plain file only, read up to a bound a code can't exceed.</summary>
    public static string ReadFile(string path)
    {
        byte[] bytes = PlainFiles.ReadAll(path, MaxCodeLength + 1024);
        int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
    }

    public static SaveCodeResult Decode(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) return Fail("the code is empty");
        if (text.Length > MaxCodeLength) return Fail($"the code is too long ({text.Length} characters; a save code is at most {MaxCodeLength})");

        string[] parts = text.Split('.');
        if (parts[0] != FormatName) return Fail("this is not a Cellwright save code");
        if (parts.Length < 2 || parts[1].Length == 0) return Fail("the code is cut short (no version)");
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version < 1)
            return Fail($"the code has an unknown format version '{Shorten(parts[1])}'");
        if (version > Version)
            return Fail($"the code was made by a newer version of Cellwright (save format {version}; this game reads format {Version}): update the game to import it");
        if (parts.Length != 4 || parts[3].Length != CheckLength)
            return Fail("the code is cut short or has extra text: copy the whole line");
        string body = text[..text.LastIndexOf('.')];
        if (!string.Equals(Check(body), parts[3], StringComparison.Ordinal))
            return Fail("the code is damaged: its checksum does not match (a character was changed, lost or added)");

        byte[] packed;
        try
        {
            packed = FromBase64Url(parts[2]);
        }
        catch (FormatException)
        {
            return Fail("the code is damaged: its data is not valid");
        }
        byte[] payload;
        try
        {
            payload = Inflate(packed);
        }
        catch (InvalidDataException)
        {
            return Fail("the code is damaged: its data does not unpack");
        }
        if (payload.Length > MaxPayloadBytes) return Fail($"the save in the code is too large (over {MaxPayloadBytes / (1024 * 1024)} MiB)");
        return ReadPayload(payload, single: version <= LastSingleVersion);
    }

    private static SaveCodeResult ReadPayload(byte[] payload, bool single)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            return Fail("the save in the code is not readable");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("saved", out var saved) || saved.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(saved.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime savedUtc)
                || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("the save in the code is not laid out as a save");
            if (list.GetArrayLength() > MaxEntries) return Fail($"the save in the code has more than {MaxEntries} keys");

            var entries = new List<SaveEntry>(list.GetArrayLength());
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3
                    || item[0].ValueKind != JsonValueKind.String || item[1].ValueKind != JsonValueKind.String)
                    return Fail("the save in the code has an entry that is not a key, a kind and a value");
                string key = item[0].GetString()!;
                if (key.Length == 0 || key.Length > MaxKeyLength) return Fail($"the save in the code has a key of {key.Length} characters");
                if (!seen.Add(key)) return Fail($"key '{Shorten(key)}' appears twice");
                var (entry, wrong) = ReadValue(key, item[1].GetString()!, item[2], single);
                if (wrong != null) return Fail($"key '{Shorten(key)}' {wrong}");
                entries.Add(entry);
            }
            return new SaveCodeResult(entries, savedUtc, null);
        }
    }

    private static (SaveEntry Entry, string? Wrong) ReadValue(string key, string kind, JsonElement value, bool single)
    {
        switch (kind)
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return (default, "is not a whole number in range");
                return (SaveEntry.Of(key, i), null);
            case "float":
                if (value.ValueKind != JsonValueKind.Number || !TryParseNumber(value.GetRawText(), single, out double d) || !double.IsFinite(d))
                    return (default, "is not a finite number");
                return (SaveEntry.Of(key, d), null);
            case "string":
                if (value.ValueKind != JsonValueKind.String) return (default, "is not a text");
                string text = value.GetString()!;
                if (text.Length > MaxTextLength) return (default, $"holds a text of {text.Length} characters (at most {MaxTextLength})");
                return (SaveEntry.Of(key, text), null);
            default:
                return (default, $"has an unknown kind '{Shorten(kind)}'");
        }
    }

    // An old code's text is the shortest that reads back as its float: parsed as a float, it is that float again.
    private static bool TryParseNumber(string text, bool single, out double value)
    {
        bool ok;
        if (single)
        {
            ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f);
            value = f;
        }
        else ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        return ok;
    }

    private static SaveCodeResult Fail(string error) => new(null, default, error);

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string Check(string body) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..CheckLength];

    private static byte[] Inflate(byte[] packed)
    {
        using var input = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        // Stop at the cap: a small code must not unpack into gigabytes.
        while ((n = input.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, n);
            if (output.Length > MaxPayloadBytes) break;
        }
        return output.ToArray();
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw new FormatException();
        string b64 = text.Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        return Convert.FromBase64String(b64);
    }
}
