/*
 * Checks that AppFolders can be redirected to scoped folders, which are created on entry, and that
 * disposing the scope brings the previous path back. The random folder name keeps concurrent runs
 * apart, and the finally block removes the tree even when an assertion fails.
 */
using Engine.Data;

namespace Engine.Tests.Data;

public class AppFoldersTests
{
    [Fact]
    public void Scoped_folders_are_created_and_restored()
    {
        var root = Path.Combine(Path.GetTempPath(), "folders-" + Guid.NewGuid().ToString("N"));
        var before = AppFolders.PersistentData;
        try
        {
            using (AppFolders.UseScoped(Path.Combine(root, "data"), Path.Combine(root, "cache")))
            {
                Assert.Equal(Path.Combine(root, "data"), AppFolders.PersistentData);
                Assert.True(Directory.Exists(AppFolders.PersistentData));
                Assert.True(Directory.Exists(AppFolders.TemporaryCache));
            }

            Assert.Equal(before, AppFolders.PersistentData);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
