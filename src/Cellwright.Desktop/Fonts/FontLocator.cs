using System.ComponentModel;
using System.Diagnostics;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop.Fonts;

/// <summary>
/// Finds the game's font file: a configured path first, then fontconfig, then the usual install paths.
/// Null means none was found and raylib's built-in font has to do.
/// </summary>
public static class FontLocator
{
    public const string DefaultFamily = "DejaVu Sans";

    /// <summary>Environment variable naming a font file to use instead of the default.</summary>
    public const string FontVariable = "CELLWRIGHT_FONT";

    public static IReadOnlyList<string> FallbackPaths { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",   // Debian, Ubuntu
        "/usr/share/fonts/TTF/DejaVuSans.ttf",               // Arch
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", // Fedora
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    /// <param name="fcMatch">Answers "family|file" for a family name (fontconfig's best match), or null.</param>
    public static string? Locate(EngineLog log, string? configuredPath = null, string family = DefaultFamily,
        Func<string, string?>? fcMatch = null, Func<string, bool>? fileExists = null)
    {
        fcMatch ??= RunFcMatch;
        fileExists ??= File.Exists;
        configuredPath ??= Environment.GetEnvironmentVariable(FontVariable);

        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            if (fileExists(configuredPath)) return configuredPath;
            log.Warning($"Font file {configuredPath} not found; looking for {family} instead");
        }

        string? substitute = null;
        string? answer = fcMatch(family);
        if (answer != null)
        {
            int bar = answer.IndexOf('|', StringComparison.Ordinal);
            string matchedFamily = bar >= 0 ? answer[..bar] : "";
            string file = bar >= 0 ? answer[(bar + 1)..] : answer;
            if (file.Length > 0 && fileExists(file))
            {
                // fontconfig always answers something; take a stand-in family only if DejaVu is nowhere.
                if (matchedFamily.Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase)))
                    return file;
                substitute = file;
            }
        }

        foreach (string path in FallbackPaths)
            if (fileExists(path)) return path;

        if (substitute != null)
        {
            log.Warning($"{family} not found; using fontconfig's substitute {substitute}");
            return substitute;
        }
        return null;
    }

    private static string? RunFcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{family}|%{file}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null; // fontconfig not installed
        }
    }
}
