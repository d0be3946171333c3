namespace Dozzle.Engine.Storage;

/// <summary>
/// Paths that must stay inside a folder. Each part is followed through symbolic links before the
/// check, and the check compares whole folder names, so neither a link to elsewhere nor a sibling
/// folder whose name starts the same ("content-evil" beside "content") passes.
/// </summary>
public static class ContainedPath
{
    static StringComparison Comparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The folder's full path with every link on the way resolved.</summary>
    public static string RealFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            current = Follow(Path.Combine(current, part));
        return Path.TrimEndingDirectorySeparator(current);
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> itself or lies under it (both full paths).</summary>
    public static bool IsInside(string root, string path)
    {
        root = Path.TrimEndingDirectorySeparator(root);
        path = Path.TrimEndingDirectorySeparator(path);
        if (path.Length == root.Length) return string.Equals(path, root, Comparison);
        return path.Length > root.Length && path.StartsWith(root, Comparison) && IsSeparator(path[root.Length]);
    }

    /// <summary>
    /// The real path of <paramref name="parts"/> under <paramref name="realRoot"/> (from <see cref="RealFolder"/>),
    /// every link on the way followed; null when any step leads outside the root.
    /// </summary>
    public static string? Resolve(string realRoot, IEnumerable<string> parts)
    {
        var current = realRoot;
        foreach (var part in parts)
        {
            current = Follow(Path.Combine(current, part));
            if (!IsInside(realRoot, current)) return null;
        }
        return current;
    }

    static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    // A link is replaced by its final target; anything else (a missing file included) stays as it is.
    static string Follow(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return path;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? path : Path.GetFullPath(target.FullName);
    }
}
