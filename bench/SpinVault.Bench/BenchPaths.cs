namespace SpinVault.Bench;

/// <summary>Where the benches find the game's files.</summary>
public static class BenchPaths
{
    /// <summary>The game's assets: next to the program when copied there, else the repository's.</summary>
    public static string Assets
    {
        get
        {
            var local = Path.Combine(AppContext.BaseDirectory, "assets");
            if (Directory.Exists(Path.Combine(local, "Data"))) return local;
            return Path.Combine(RepoRoot ?? throw new DirectoryNotFoundException("The game's assets folder was not found"), "assets");
        }
    }

    /// <summary>The repository this bench was built in, or null.</summary>
    public static string? RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "SpinVault.sln"))) return dir.FullName;
            }
            return null;
        }
    }

    /// <summary>The Release build of the app in the repository.</summary>
    public static string? App => RepoRoot is { } r ? Path.Combine(r, "src", "SpinVault.App", "bin", "Release", "net10.0", "spinvault.dll") : null;
}
