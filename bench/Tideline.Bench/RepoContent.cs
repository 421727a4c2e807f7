/*
 * Walks from the program's folder up through its parents to the first that holds Tideline.sln, and
 * returns the content folder beside it.
 */
namespace Tideline.Bench;

/// <summary>The repository's demo content, found above the benchmark's folder.</summary>
static class RepoContent
{
    public static string Path
    {
        get
        {
            // System.IO.Path is written out because this property hides the name.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tideline.sln"))) return System.IO.Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("Tideline.sln not found above " + AppContext.BaseDirectory);
        }
    }
}
