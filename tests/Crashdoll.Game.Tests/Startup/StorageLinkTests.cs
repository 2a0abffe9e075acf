/*
 * Boots the game on a data folder whose "Custom Face" entry is a symbolic link to a folder outside
 * it, then checks that nothing was written through the link, that the refusal was logged and that
 * the rest of the first launch still ran.
 */
namespace Crashdoll.Game.Tests.Startup;

public class StorageLinkTests
{
    [SkippableFact]
    public void Face_pictures_are_not_written_through_a_link_that_leads_out_of_the_data_folder()
    {
        string top = Path.Combine(Path.GetTempPath(), "crashdoll-link-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(top, "data"), outside = Path.Combine(top, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        try
        {
            // Making links may need rights the system does not grant, so the test is skipped there
            // and not failed.
            try { Directory.CreateSymbolicLink(Path.Combine(data, "Custom Face"), outside); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Skip.If(true, "symbolic links cannot be made here"); }

            using var f = new BootFixture(folder: data);
            Assert.True(f.UntilMenu());
            // Read after the menu is reached, when the first launch has already tried its writes.
            Assert.Empty(Directory.GetFileSystemEntries(outside));
            Assert.Contains(f.Log, l => l.Contains("storage path refused") && l.Contains("face0.png"));
            Assert.Equal(3, Directory.GetFiles(Path.Combine(data, "CustomLevels"), "*.lvl").Length); // the rest of the first launch went on
        }
        finally { Directory.Delete(top, true); }
    }
}
