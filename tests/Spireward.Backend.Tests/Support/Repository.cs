/*
 * Finds the root by walking up from the test binaries' folder to the nearest one holding test.sh,
 * and throws when no parent has it.
 */
namespace Spireward.Backend.Tests.Support;

/// <summary>The checkout the tests were built from.</summary>
public static class Repository
{
    public static string Root()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "test.sh")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("test.sh not found above " + AppContext.BaseDirectory);
    }
}
