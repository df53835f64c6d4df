namespace Curbside.Testing;

/// <summary>Files of the repository the tests read (scripts, packaging), found from the test's output folder upwards.</summary>
public static class RepoPaths
{
    /// <summary>The first folder above the tests' binaries that holds Curbside.sln, or null outside a checkout.</summary>
    public static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Curbside.sln"))) return dir.FullName;
        return null;
    }

    /// <summary>The repository's root; throws when the tests run outside a checkout.</summary>
    public static string Root() =>
        FindRoot() ?? throw new FileNotFoundException("the repository root (Curbside.sln) was not found above " + AppContext.BaseDirectory);

    /// <summary>A file given relative to the repository's root.</summary>
    public static string File(string relative) => Path.Combine(Root(), relative);
}
