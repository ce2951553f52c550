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
public sealed record SaveCodeResult(IReadOnlyList<SaveEntry>? Entries, DateTime SavedUtc, SaveProblem? Error)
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
    /// <summary>The folder under the data folder that save codes are exported to.</summary>
    public const string ExportsFolder = "exports";

    public const string FormatName = "cellwright-save";
    public const int Version = 2;

    /// <summary>The last format whose float keys were single precision: their text is read back as a float, exactly as written.</summary>
    private const int LastSingleVersion = 1;

    public const int MaxCodeLength = 4 * 1024 * 1024;
    /// <summary>
    /// Counts bytes after inflating, while MaxCodeLength counts characters of the trimmed text.
    /// </summary>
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
        // Disposing the stream writes the last deflate block; reading packed earlier would give
        // data that is cut short.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(payload);
        // The version is inside the checksummed body, so altering it also breaks the check.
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
        if (string.IsNullOrEmpty(text)) return Fail(new(SaveProblemCode.CodeEmpty));
        if (text.Length > MaxCodeLength) return Fail(new(SaveProblemCode.CodeTooLong, text.Length, MaxCodeLength));

        string[] parts = text.Split('.');
        if (parts[0] != FormatName) return Fail(new(SaveProblemCode.CodeNotCellwright));
        if (parts.Length < 2 || parts[1].Length == 0) return Fail(new(SaveProblemCode.CodeNoVersion));
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version < 1)
            return Fail(new(SaveProblemCode.CodeUnknownVersion, Shorten(parts[1])));
        if (version > Version)
            return Fail(new(SaveProblemCode.CodeNewerVersion, version, Version));
        if (parts.Length != 4 || parts[3].Length != CheckLength)
            return Fail(new(SaveProblemCode.CodeCutShort));
        string body = text[..text.LastIndexOf('.')];
        if (!string.Equals(Check(body), parts[3], StringComparison.Ordinal))
            return Fail(new(SaveProblemCode.CodeChecksum));

        byte[] packed;
        try
        {
            packed = FromBase64Url(parts[2]);
        }
        catch (FormatException)
        {
            return Fail(new(SaveProblemCode.CodeDataInvalid));
        }
        byte[] payload;
        try
        {
            payload = Inflate(packed);
        }
        catch (InvalidDataException)
        {
            return Fail(new(SaveProblemCode.CodeDataDoesNotUnpack));
        }
        if (payload.Length > MaxPayloadBytes) return Fail(new(SaveProblemCode.CodeSaveTooLarge, MaxPayloadBytes / (1024 * 1024)));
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
            return Fail(new(SaveProblemCode.CodeSaveUnreadable));
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("saved", out var saved) || saved.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(saved.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime savedUtc)
                || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail(new(SaveProblemCode.CodeSaveNotLaidOut));
            if (list.GetArrayLength() > MaxEntries) return Fail(new(SaveProblemCode.CodeTooManyKeys, MaxEntries));

            var entries = new List<SaveEntry>(list.GetArrayLength());
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3
                    || item[0].ValueKind != JsonValueKind.String || item[1].ValueKind != JsonValueKind.String)
                    return Fail(new(SaveProblemCode.CodeBadEntry));
                string key = item[0].GetString()!;
                if (key.Length == 0 || key.Length > MaxKeyLength) return Fail(new(SaveProblemCode.CodeKeyLength, key.Length));
                if (!seen.Add(key)) return Fail(new(SaveProblemCode.KeyTwice, Shorten(key)));
                var (entry, wrong) = ReadValue(Shorten(key), key, item[1].GetString()!, item[2], single);
                if (wrong != null) return Fail(wrong);
                entries.Add(entry);
            }
            return new SaveCodeResult(entries, savedUtc, null);
        }
    }

    private static (SaveEntry Entry, SaveProblem? Wrong) ReadValue(string shown, string key, string kind, JsonElement value, bool single)
    {
        switch (kind)
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return (default, new(SaveProblemCode.KeyNotWholeNumber, shown));
                return (SaveEntry.Of(key, i), null);
            case "float":
                if (value.ValueKind != JsonValueKind.Number || !TryParseNumber(value.GetRawText(), single, out double d) || !double.IsFinite(d))
                    return (default, new(SaveProblemCode.KeyNotFinite, shown));
                return (SaveEntry.Of(key, d), null);
            case "string":
                if (value.ValueKind != JsonValueKind.String) return (default, new(SaveProblemCode.KeyNotText, shown));
                string text = value.GetString()!;
                if (text.Length > MaxTextLength) return (default, new(SaveProblemCode.KeyTextTooLong, shown, text.Length, MaxTextLength));
                return (SaveEntry.Of(key, text), null);
            default:
                return (default, new(SaveProblemCode.KeyUnknownKind, shown, Shorten(kind)));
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

    private static SaveCodeResult Fail(SaveProblem error) => new(null, default, error);

    /// <summary>
    /// Keys can run to 256 characters and kinds further, so messages quote at most 40 and an
    /// ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Lower-case hex, compared ordinally by Decode, so a check typed in capitals does not match.
    /// </summary>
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
            // Strictly over, so a payload of exactly the cap passes. The output exceeds the cap by
            // at most one buffer, 81,920 bytes.
            if (output.Length > MaxPayloadBytes) break;
        }
        return output.ToArray();
    }

    /// <summary>
    /// The alphabet has no dot, which keeps the code at four parts.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        // Convert.FromBase64String skips white space and accepts "+", "/" and padding, so those
        // are refused here first.
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw new FormatException();
        string b64 = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url cut: 6 characters get two "=", 7 get one, and the outer %
        // 4 turns 4 into 0 for 8. A length of 5 would get three, which the converter rejects with
        // the FormatException Decode catches.
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        return Convert.FromBase64String(b64);
    }
}
