using System.Runtime.InteropServices;

namespace Client.Lua;

/// <summary>
/// The one check for paths that come from scripts or downloaded content: a path is allowed only when, with ".."
/// and every symbolic link resolved, it lies inside one of the application's own folders. Persistent data and the
/// cache may be written; the package is read-only. Relative paths are taken from the persistent-data folder.
/// Any thread.
/// </summary>
public static class SandboxPaths
{
    public enum Access { Read, Write }

    /// <summary>A folder with whether it may be written; the path is resolved (symbolic links followed).</summary>
    public readonly record struct Root(string Path, bool Writable);

    /// <summary>Folders used instead of the engine's (tests, tools); null takes the running engine's paths.</summary>
    public static IReadOnlyList<Root>? Override { get; set; }

    /// <summary>The allowed folders right now: persistent data and cache (read-write), the package (read-only).</summary>
    public static IReadOnlyList<Root> Roots
    {
        get
        {
            if (Override != null) return Override;
            var p = Engine.EngineHost.CurrentOrNull?.Paths;
            if (p == null) return [];
            var roots = new List<Root>(4);
            Add(roots, p.PersistentDataPath, true);
            Add(roots, p.TemporaryCachePath, true);
            Add(roots, p.PackageContentPath, false);
            Add(roots, p.DataPath, false);
            return roots;
        }
    }

    /// <summary>Builds a root list from folders (resolving their own links); for callers that keep their own set.</summary>
    public static IReadOnlyList<Root> RootsOf(params (string path, bool writable)[] folders)
    {
        var roots = new List<Root>(folders.Length);
        foreach (var (path, writable) in folders) Add(roots, path, writable);
        return roots;
    }

    static void Add(List<Root> roots, string? folder, bool writable)
    {
        if (string.IsNullOrEmpty(folder)) return;
        var resolved = ResolveLinks(Path.GetFullPath(folder));
        if (resolved != null) roots.Add(new Root(resolved.TrimEnd('/') is "" ? "/" : resolved.TrimEnd('/'), writable));
    }

    /// <summary>The resolved full path when allowed; otherwise null and a reason fit for a script error.</summary>
    public static string? TryResolve(string? path, Access access, out string error) => TryResolve(path, access, Roots, out error);

    public static string? TryResolve(string? path, Access access, IReadOnlyList<Root> roots, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0)
        {
            error = "empty or malformed path";
            return null;
        }
        string? baseDir = null;
        foreach (var r in roots) if (r.Writable) { baseDir = r.Path; break; }
        if (!Path.IsPathRooted(path))
        {
            if (baseDir == null) { error = "'" + path + "': no application folder to resolve it in"; return null; }
            path = baseDir + "/" + path;
        }
        var resolved = ResolveLinks(path);
        if (resolved == null)
        {
            error = "'" + path + "' cannot be resolved";
            return null;
        }
        foreach (var r in roots)
        {
            if (!IsInside(resolved, r.Path)) continue;
            if (access == Access.Write && !r.Writable)
            {
                error = "'" + path + "' is in a read-only folder";
                return null;
            }
            return resolved;
        }
        error = "'" + path + "' is outside the application's folders";
        return null;
    }

    /// <summary>As <see cref="TryResolve(string?, Access, out string)"/>, throwing <see cref="UnauthorizedAccessException"/> when refused.</summary>
    public static string Resolve(string? path, Access access)
        => TryResolve(path, access, out var error) ?? throw new UnauthorizedAccessException(error);

    /// <summary>Whether <paramref name="path"/> (already resolved) is <paramref name="root"/> or below it.</summary>
    public static bool IsInside(string path, string root)
    {
        if (root == "/") return path.StartsWith('/');
        return path.Length >= root.Length && path.StartsWith(root, StringComparison.Ordinal)
               && (path.Length == root.Length || path[root.Length] == '/');
    }

    /// <summary>
    /// The physical path: the longest existing prefix through the OS (links and ".." as the OS follows them), then
    /// the missing rest, which may not hold "." or ".." (nothing there exists to follow). Null when not resolvable.
    /// </summary>
    public static string? ResolveLinks(string fullPath)
    {
        if (!fullPath.StartsWith('/')) return null;
        var parts = fullPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // the longest prefix the OS can resolve; the rest must be plain names
        for (int n = parts.Length; n >= 0; n--)
        {
            var prefix = "/" + string.Join('/', parts, 0, n);
            var real = RealPath(prefix);
            if (real == null) continue;
            var rest = new System.Text.StringBuilder(real.TrimEnd('/'));
            // a dangling link would be followed by a create
            if (n < parts.Length && new FileInfo(real.TrimEnd('/') + "/" + parts[n]).LinkTarget != null) return null;
            for (int i = n; i < parts.Length; i++)
            {
                if (parts[i] is "." or "..") return null;
                rest.Append('/').Append(parts[i]);
            }
            return rest.Length == 0 ? "/" : rest.ToString();
        }
        return null;
    }

    static string? RealPath(string path)
    {
        IntPtr p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr p);
}
