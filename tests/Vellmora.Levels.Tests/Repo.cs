namespace Vellmora.Levels.Tests;

internal static class Repo
{
    // The checked-in content, found from the test binary upwards so any working copy works.
    public static string Path(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vellmora.sln")))
                return System.IO.Path.Combine([dir.FullName, .. parts]);
        }
        throw new DirectoryNotFoundException("Vellmora.sln not found above " + AppContext.BaseDirectory);
    }
}
