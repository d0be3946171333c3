using System.Runtime.InteropServices;

namespace Dozzle.Desktop;

/// <summary>
/// The machine's language, as a locale name ("de_DE.UTF-8", "pt-BR"): the usual environment variables on
/// Linux and macOS (LANGUAGE's first choice, LC_ALL, LC_MESSAGES, LANG), the user's locale on Windows.
/// The game runs with invariant globalisation, so .NET's own culture cannot be asked.
/// </summary>
public static partial class SystemLanguage
{
    public static string? Detect() => Detect(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() ? WindowsLocale : null);

    public static string? Detect(Func<string, string?> env, Func<string?>? windows)
    {
        if (windows?.Invoke() is { Length: > 0 } w) return w;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name)?.Split(':')[0].Trim();
            // "C" and "POSIX" say nothing about a language.
            if (value is { Length: > 0 } && value is not ("C" or "POSIX") && !value.StartsWith("C.", StringComparison.Ordinal)) return value;
        }
        return null;
    }

    static string? WindowsLocale()
    {
        if (!OperatingSystem.IsWindows()) return null;
        unsafe
        {
            var buffer = stackalloc char[85];
            var n = GetUserDefaultLocaleName(buffer, 85);
            return n > 1 ? new string(buffer, 0, n - 1) : null;
        }
    }

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int GetUserDefaultLocaleName(char* lpLocaleName, int cchLocaleName);
}
