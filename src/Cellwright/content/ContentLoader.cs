/*
 * Builds a GameContent from a folder of JSON files and gathers what went wrong as lines of text.
 * Load goes through the files and passes each one to Read, which deserializes it with the shared
 * Options. The converters at the end throw JsonException for a malformed value, and Read turns
 * that into an error line and returns null, so one bad file doesn't keep the others from being
 * read. LoadChecked adds the findings of ContentLint. Content can come back together with errors,
 * so a caller must look at the list and not only test for null.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cellwright.Economy;
using Cellwright.Platform.Scene3D;
using Cellwright.Retention;
using Cellwright.UI;

namespace Cellwright.Content;

/// <summary>The content files' types, for the serializer's generated metadata.</summary>
[JsonSerializable(typeof(EconomyContent))]
[JsonSerializable(typeof(CreatureContent))]
[JsonSerializable(typeof(BonusContent))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;

/// <summary>
/// Reads a content folder: economy.json and creatures/NN_name.json. Bad data never throws: every problem
/// becomes a line "file: entry: problem" in the error list.
/// </summary>
public static class ContentLoader
{
    public const string EconomyFile = "economy.json";
    /// <summary>
    /// ContentLint also uses this name, for its message about missing creature files.
    /// </summary>
    public const string CreaturesFolder = "creatures";
    /// <summary>The bonus panel's offers; a folder without it has no bonus panel.</summary>
    public const string BonusFile = "bonus.json";

    /// <summary>The content shipped next to the game: content/data under the program's folder.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "data");

    /// <summary>
    /// Shared by every read. The serializer locks options once they have been used, so converters
    /// have to be added in CreateOptions and not later.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // Strict about meaning, lenient about form: a misspelt or repeated property, or a null
        // where the type allows none, becomes an error and not a silent default, while comments
        // and trailing commas are accepted.
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = false,
            RespectNullableAnnotations = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // Generated metadata rather than reflection, so the same reading works compiled ahead of time.
            TypeInfoResolver = ContentJsonContext.Default,
        };
        // Enums are written by name, one converter per enum the files use (a generic converter needs no
        // code made at run time).
        options.Converters.Add(StringEnum<RewardType>());
        // A new enum in the content types needs its own line here, or the serializer falls back to
        // its default, which is numbers.
        options.Converters.Add(StringEnum<ShopType>());
        options.Converters.Add(StringEnum<TypeOfReward>());
        options.Converters.Add(StringEnum<RewardCurrency>());
        options.Converters.Add(StringEnum<TypeOfLock>());
        options.Converters.Add(StringEnum<MeshKind>());
        options.Converters.Add(StringEnum<CurveInterpolation>());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new ContentColorConverter());
        return options;
    }

    private static EnumNameConverter<T> StringEnum<T>() where T : struct, Enum => new();

    /// <summary>Loads the shipped content.</summary>
    public static GameContent? Load(out IReadOnlyList<string> errors) => Load(DefaultDirectory, out errors);

    /// <summary>
    /// Loads every file of <paramref name="directory"/>. Returns null only when there is nothing to build
    /// on (no folder, or no readable economy.json); otherwise the content of every file that parsed, with
    /// the errors of the rest. Does not run the lint.
    /// </summary>
    public static GameContent? Load(string directory, out IReadOnlyList<string> errors)
    {
        var list = new List<string>();
        // The caller's list is this same object, so lines added further down reach the caller on
        // every return.
        errors = list;
        if (!Directory.Exists(directory))
        {
            list.Add($"{directory}: content folder not found");
            return null;
        }

        // Strays are reported but don't stop the load. Sorting keeps the order of the messages the
        // same whatever order the file system returns.
        foreach (var stray in Directory.EnumerateFiles(directory, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal))
            if (stray != EconomyFile && stray != BonusFile)
                list.Add($"{stray}: unknown content file (expected {EconomyFile} and {CreaturesFolder}/NN_name.json)");

        var economyPath = Path.Combine(directory, EconomyFile);
        EconomyContent? economy = null;
        if (!File.Exists(economyPath))
            list.Add($"{EconomyFile}: file not found");
        else
            economy = Read<EconomyContent>(economyPath, EconomyFile, list);
        // ContentLint starts its messages with SourceFile, so it is set as soon as the file has
        // been read; creatures and the bonus get theirs in the same way.
        if (economy != null)
            economy.SourceFile = EconomyFile;

        // Creatures are read even when the economy failed, so that one run shows the errors of all
        // the files.
        var creatures = new List<CreatureContent>();
        var creatureDir = Path.Combine(directory, CreaturesFolder);
        if (!Directory.Exists(creatureDir))
            list.Add($"{CreaturesFolder}/: folder not found");
        else
        {
            // Names are compared character by character, so the index needs its leading zero:
            // "02_" comes before "10_", but "2_" would come after it. The lint expects index and
            // position to match.
            foreach (var path in Directory.EnumerateFiles(creatureDir).Order(StringComparer.Ordinal))
            {
                var name = $"{CreaturesFolder}/{Path.GetFileName(path)}";
                // The ending is case-sensitive: a file ending in ".JSON" is reported and not read.
                if (!path.EndsWith(".json", StringComparison.Ordinal))
                {
                    list.Add($"{name}: unknown content file (creature files are NN_name.json)");
                    continue;
                }
                var creature = Read<CreatureContent>(path, name, list);
                if (creature == null)
                    continue;
                creature.SourceFile = name;
                // "03_name.json" gives "03", which is read as 3. Without an underscore the prefix
                // is the whole file name and fails to parse, and NumberStyles.None refuses signs
                // and spaces. A wrong name is only reported; the creature is still kept.
                var prefix = Path.GetFileName(path).Split('_')[0];
                if (!int.TryParse(prefix, NumberStyles.None, CultureInfo.InvariantCulture, out var fileIndex) || fileIndex != creature.Index)
                    list.Add($"{name}: {creature}: file name should start with the creature index ({creature.Index:00}_)");
                creatures.Add(creature);
            }
        }

        BonusContent? bonus = null;
        var bonusPath = Path.Combine(directory, BonusFile);
        // Unlike economy.json, this file may be missing without an error.
        if (File.Exists(bonusPath))
        {
            bonus = Read<BonusContent>(bonusPath, BonusFile, list);
            if (bonus != null) bonus.SourceFile = BonusFile;
        }

        return economy == null ? null : new GameContent(economy, creatures, bonus);
    }

    /// <summary>Load, then lint what loaded: the one call the scene builder needs.</summary>
    public static GameContent? LoadChecked(string directory, out IReadOnlyList<string> errors)
    {
        var content = Load(directory, out var loadErrors);
        // A copy, so the lint's lines follow the loader's. The lint runs even after load errors,
        // so a creature file that failed to parse can also show up as a gap in the indices.
        var all = new List<string>(loadErrors);
        if (content != null)
            all.AddRange(ContentLint.Check(content));
        errors = all;
        return content;
    }

    /// <summary>
    /// Returns null only after adding a line to errors, so callers need no message of their own.
    /// The name is the short form shown in messages, the path is what gets opened.
    /// </summary>
    private static T? Read<T>(string path, string name, List<string> errors) where T : class
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            // The type information comes from ContentJsonContext, so T must be listed there. A
            // type that isn't ends in NotSupportedException, which is caught below.
            var value = (T?)JsonSerializer.Deserialize(bytes, Options.GetTypeInfo(typeof(T)));
            // A file that holds just the word null is valid JSON and throws nothing, so it is
            // reported here.
            if (value == null)
                errors.Add($"{name}: $: the file holds null");
            return value;
        }
        catch (JsonException e)
        {
            // The path points into the JSON, with "$" standing for the root when the exception has
            // none.
            errors.Add($"{name}: {e.Path ?? "$"}: {Describe(e)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            errors.Add($"{name}: cannot be read: {e.Message}");
        }
        return null;
    }

    // The serializer's messages name the .NET type; the data's author thinks in JSON names.
    private static string Describe(JsonException e)
    {
        var message = e.Message;
        // The serializer can end its message with the path and position. Read already prints the
        // path, so that tail is cut off.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0)
            message = message[..cut];
        message = message.Replace("Cellwright.Content.", "", StringComparison.Ordinal);
        return e.LineNumber is { } line ? $"{message} (line {line + 1})" : message;
    }

    // An enum by its camel-case name; a name that isn't one says which enum and what it could be.
    private sealed class EnumNameConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        private JsonConverter<T>? names;

        /// <summary>
        /// Made on first use, because the factory needs the options, and then kept. With
        /// allowIntegerValues off, a plain number is refused.
        /// </summary>
        private JsonConverter<T> Names(JsonSerializerOptions options) => names ??=
            (JsonConverter<T>)new JsonStringEnumConverter<T>(JsonNamingPolicy.CamelCase, allowIntegerValues: false)
                .CreateConverter(typeof(T), options);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Taken before the inner converter gets the reader. A string is quoted in the message;
            // for anything else the kind of token is named.
            string found = reader.TokenType == JsonTokenType.String ? $"'{reader.GetString()}'" : reader.TokenType.ToString();
            try
            {
                return Names(options).Read(ref reader, typeToConvert, options);
            }
            catch (JsonException)
            {
                // The names are listed as they must be typed in the file, so Torus appears as
                // torus. The serializer adds path and line to the new exception.
                var expected = Enum.GetNames<T>().Select(n => JsonNamingPolicy.CamelCase.ConvertName(n));
                throw new JsonException($"{found} is not a {typeof(T).Name}: expected one of {string.Join(", ", expected)}");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            Names(options).Write(writer, value, options);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException("expected an array of three numbers [x, y, z]");
            Span<float> v = stackalloc float[3];
            var n = 0;
            // Stops on the closing bracket, where a converter has to leave the reader. The n == 3
            // test comes before the write, so a fourth number throws a JsonException and never
            // goes past the end of v. A nested array isn't a Number token and is refused too.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n == 3)
                    throw new JsonException("expected an array of three numbers [x, y, z]");
                v[n++] = reader.GetSingle();
            }
            // Catches arrays that are too short: [1, 2] ends the loop with n at 2.
            if (n != 3)
                throw new JsonException("expected an array of three numbers [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Writes the same three-number array that Read accepts.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class ContentColorConverter : JsonConverter<ContentColor>
    {
        public override ContentColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Text stays null when the value isn't a string, and the message then names the kind
            // of token found.
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (!ContentColor.TryParse(text, out var color))
                throw new JsonException($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {text ?? reader.TokenType.ToString()}");
            return color;
        }

        public override void Write(Utf8JsonWriter writer, ContentColor value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString());
    }
}
